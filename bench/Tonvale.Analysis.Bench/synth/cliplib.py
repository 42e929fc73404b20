"""Shared by make_clips.py and make_clips2.py: a clip written as a one-track MIDI file from a tempo map
(one tempo per beat) and a pattern per bar, rendered with fluidsynth, optionally given sox effects,
encoded with oggenc, and annotated from the MIDI in the layout of the development clips.

Beats are the beats of the tempo map from the first downbeat through the last beat of the last bar;
onsets are the note-ons of every instrument, those within 30 ms of a group's first kept as one at
the group's time. Every annotation time includes +3 ms for the renderer (fluidsynth plays a note
2.5 to 4.5 ms after its MIDI time). sox's effects used here do not move the audio in time.
"""
import json, math, os, random, struct, subprocess

LATENCY = 0.003
MERGE = 0.03
TPQ = 480

def vlq(n):
    b=[n&0x7f]; n>>=7
    while n: b.append((n&0x7f)|0x80); n>>=7
    return bytes(reversed(b))

def smf(events, tpq=TPQ):
    # events: (tick, bytes, order) ; single track. At one tick, tempo (-1) before note-offs (0) before note-ons (1).
    events.sort(key=lambda e:(e[0], e[2] if len(e)>2 else 0))
    data=b''; last=0
    for e in events:
        t,msg=e[0],e[1]
        data+=vlq(t-last)+msg; last=t
    data+=vlq(0)+b'\xff\x2f\x00'
    return b'MThd'+struct.pack('>IHHH',6,0,1,tpq)+b'MTrk'+struct.pack('>I',len(data))+data

# sox effect chains; none of them delays the signal (compand with no look-ahead delay, reverb with no
# pre-delay and its dry signal kept, biquad filters whose group delay is well under a millisecond
# above their corner).
EFFECTS = {
    'compress': ['compand', '0.003,0.15', '6:-40,-40,-30,-18,-20,-12,0,-6', '-2', '-90', '0'],
    'reverb': ['reverb', '45', '50', '80', '100', '0', '0'],
    'badrec': ['remix', '-', 'highpass', '200', 'lowpass', '3000', 'overdrive', '8', '10'],
    'lowpass': ['lowpass', '2500'],
}

def _run(cmd):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

def build(out, soundfont, name, genre, bars, beats_per_bar, tempo_at, pattern, programs,
          jitter_ms=0, vel_jitter=0, lead_beats=0, effects=(), noise=0.0, fade_in=0.0, fade_out=None,
          details=None):
    """Writes NAME.ogg, NAME.beats.txt, NAME.onsets.txt into out and returns the manifest entry.

    tempo_at(b) gives the tempo (BPM) of beat b of the tempo map, lead beats included; pattern(bar)
    gives (position in beats within the bar, channel, key, velocity, duration in beats) for each
    note. lead_beats of silence come before the first downbeat (not annotated). jitter_ms moves each
    note by a Gaussian offset of that standard deviation (at most 2.5 of it; onsets are the moved
    times, beats stay on the grid); vel_jitter varies velocities by up to that much. effects names
    sox chains of EFFECTS, noise adds pink noise at that amplitude, fade_in fades the first seconds
    in, fade_out (seconds) ends the audio that long after the last bar with a fade. details, a dict,
    asks for the clip's figures in its entry as the development manifest has them, merged with it.
    With the defaults the clip is written as make_clips.py always wrote it.
    """
    tpq=TPQ
    rng=random.Random(name)
    nbeats=lead_beats+bars*beats_per_bar
    ev=[]
    for ch,prog in programs.items(): ev.append((0, bytes([0xC0|ch, prog]), 0))
    times=[]; t=0.0
    for b in range(nbeats+1):
        bpm=tempo_at(b); times.append(t)
        ev.append((b*tpq, b'\xff\x51\x03'+int(60e6/bpm).to_bytes(3,'big'), -1))
        t+=60/bpm
    def sec(beatpos):
        b=int(beatpos); f=beatpos-b
        return times[b]+f*(times[b+1]-times[b])
    def beat_of(s):
        b=max(0, min(nbeats-1, next((i for i in range(nbeats) if times[i+1]>s), nbeats-1)))
        return b+(s-times[b])/(times[b+1]-times[b])
    notes=[]
    for bar in range(bars):
        for (pos, ch, key, vel, dur) in pattern(bar):
            bp=lead_beats+bar*beats_per_bar+pos
            if bp>=nbeats: continue
            notes.append((bp,ch,key,vel,dur))
    onsets=[]
    for (bp,ch,key,vel,dur) in notes:
        if jitter_ms:
            off_s=max(-2.5, min(2.5, rng.gauss(0, 1)))*jitter_ms/1000
            moved=max(0.0, beat_of(sec(bp)+off_s))
            tick=int(round(moved*tpq)); off=int(round((moved+dur)*tpq))
        else:
            tick=int(round(bp*tpq)); off=int(round((bp+dur)*tpq))
        if vel_jitter: vel=max(1, min(127, vel+rng.randint(-vel_jitter, vel_jitter)))
        ev.append((tick, bytes([0x90|ch,key,vel]), 1)); ev.append((max(off,tick+1), bytes([0x80|ch,key,0]), 0))
        onsets.append(sec(tick/tpq) if jitter_ms else sec(bp))
    mid=os.path.join(out,name+'.mid'); open(mid,'wb').write(smf(ev,tpq))
    wav=os.path.join(out,name+'.wav')
    _run(['fluidsynth','-ni','-q','-F',wav,'-r','44100','-g','0.6',soundfont,mid])
    end=times[nbeats]
    chain=[]
    for e in effects: chain+=EFFECTS[e]
    if fade_in: chain+=['fade','t',f'{fade_in}']
    if fade_out is not None: chain+=['trim','0',f'{end+fade_out:.4f}','fade','t','0',f'{end+fade_out:.4f}',f'{fade_out}']
    if chain or noise:
        fx=os.path.join(out,name+'.fx.wav')
        _run(['sox',wav,fx]+chain+['gain','-n','-1'])
        if noise:
            length=float(subprocess.run(['soxi','-D',fx],check=True,capture_output=True,text=True).stdout)
            channels=subprocess.run(['soxi','-c',fx],check=True,capture_output=True,text=True).stdout.strip()
            nz=os.path.join(out,name+'.noise.wav')
            _run(['sox','-n','-r','44100','-c',channels,nz,'synth',f'{length}','pinknoise','vol',f'{noise}'])
            _run(['sox','-m','-v','1',fx,'-v','1',nz,wav,'gain','-n','-1'])
            os.remove(nz)
        else:
            os.replace(fx,wav)
        if os.path.exists(fx): os.remove(fx)
    _run(['oggenc','-Q','-q','4',wav,'-o',os.path.join(out,name+'.ogg')])
    os.remove(wav)
    lat=LATENCY
    beats=[times[b]+lat for b in range(lead_beats, nbeats)]
    open(os.path.join(out,name+'.beats.txt'),'w').write('\n'.join(f'{x:.4f}' for x in beats)+'\n')
    on=sorted(onsets); grp=[]
    for x in on:
        if not grp or x-grp[-1][0]>MERGE: grp.append([x])
    open(os.path.join(out,name+'.onsets.txt'),'w').write('\n'.join(f'{g[0]+lat:.4f}' for g in grp)+'\n')
    ivals=sorted(beats[i+1]-beats[i] for i in range(len(beats)-1))
    entry={'name':name,'file':name+'.ogg','genre':genre,'tempo':round(60/ivals[len(ivals)//2],2)}
    if details is not None:
        entry.update(details)
        entry.update({'effects':list(effects)+(['noise'] if noise else [])+(['fade_in'] if fade_in else []),
                      'humanize_ms':jitter_ms, 'bars':bars, 'beats_per_bar':beats_per_bar,
                      'tempo_min':round(60/ivals[-1],2), 'tempo_max':round(60/ivals[0],2),
                      'n_beats':len(beats), 'n_onsets':len(grp), 'n_notes':len(notes),
                      'first_beat_s':round(beats[0],4), 'last_beat_s':round(beats[-1],4)})
    return entry

def write_manifest(out, clips, extra=None):
    doc=dict(extra or {}); doc['clips']=clips
    json.dump(doc, open(os.path.join(out,'manifest.json'),'w'), indent=1)


def read_mono(path, rate=44100):
    """A clip's audio as 16-bit mono samples at rate (sox decodes and mixes down, without dither, so
    that the same file gives the same samples every time)."""
    import array
    raw = subprocess.run(['sox', '-D', path, '-t', 'raw', '-e', 'signed', '-b', '16', '-c', '1', '-r', str(rate), '-'],
                         check=True, capture_output=True).stdout
    samples = array.array('h')
    samples.frombytes(raw)
    return samples


ANNOTATIONS = ('beats', 'onsets', 'downbeats', 'tempo')


def clips_of(src, only=None):
    """The manifest of the clip folder src, and its clip entries (only the one named only, when given)."""
    manifest = json.load(open(os.path.join(src, 'manifest.json')))
    return manifest, [clip for clip in manifest['clips'] if not only or clip['name'] == only]


def write_copy_manifest(out, manifest):
    """The manifest of a copy of a clip folder written to out, every clip's audio as NAME.ogg."""
    for clip in manifest['clips']:
        clip['file'] = clip['name'] + '.ogg'
    json.dump(manifest, open(os.path.join(out, 'manifest.json'), 'w'), indent=1)


def copy_annotations(src, out, name, move=None, kinds=ANNOTATIONS):
    """Copies a clip's annotation files that exist from folder src to out. With move, the time each
    line starts with (the tempo map's lines go on with the tempo there) is replaced by move(time)."""
    for kind in kinds:
        path = os.path.join(src, f'{name}.{kind}.txt')
        if not os.path.exists(path):
            continue
        text = open(path).read()
        if move is not None:
            moved = []
            for line in text.splitlines():
                if line.strip():
                    t, *rest = line.split()
                    moved.append(' '.join([f'{move(float(t)):.6f}', *rest]) + '\n')
            text = ''.join(moved)
        with open(os.path.join(out, f'{name}.{kind}.txt'), 'w') as f:
            f.write(text)


def write_ogg(samples, path, rate=44100, quality='4'):
    """16-bit mono samples written to an Ogg Vorbis file at path."""
    wav = path[:-4] + '.wav'
    subprocess.run(['sox', '-t', 'raw', '-e', 'signed', '-b', '16', '-c', '1', '-r', str(rate), '-', wav],
                   input=samples.tobytes(), check=True)
    subprocess.run(['oggenc', '-Q', '-q', quality, '-o', path, wav], check=True)
    os.remove(wav)
