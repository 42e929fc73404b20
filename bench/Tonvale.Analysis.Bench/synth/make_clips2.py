#!/usr/bin/env python3
"""Renders a second set of fourteen annotated clips in styles and conditions that neither the
development clips nor make_clips.py have, to check the analyser on music it was not tuned on:
disco, techno with a fade-in, trap (half-time feel), ska with a solo bass intro, a country train
beat with brushes, a 12/8 gospel ballad, afrobeat, cumbia as a bad recording, a metal blast beat, a
piano ballad at 60, a rubato piano with drifting tempo, a pop song with a two-bar break where only
a pad plays, a 5/4 jazz vamp and reggaeton under noise.

The beat is the quarter note in 4/4 and 5/4 (five beats a bar) and the dotted quarter in 12/8, as
in the development clips; the trap clip is annotated at 140 (its snare falls on every third beat).
Each clip starts with one silent beat, ends with its last bar held and fades out over the second
after it. Layout, onset grouping and the +3 ms renderer latency as in make_clips.py (see cliplib.py).

    python3 make_clips2.py OUT_DIR [SOUNDFONT]     (default /usr/share/sounds/sf2/FluidR3_GM.sf2)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy
"""
import math, os, random, sys
sys.dont_write_bytecode = True   # leave no cache beside the scripts
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from cliplib import build, write_manifest, LATENCY, MERGE

OUT = sys.argv[1] if len(sys.argv) > 1 else 'synth-clips2'
SOUNDFONT = sys.argv[2] if len(sys.argv) > 2 else '/usr/share/sounds/sf2/FluidR3_GM.sf2'
os.makedirs(OUT, exist_ok=True)

D=9                                  # drums; the kit is chosen by a program change on channel 9
B, G, K, S, H, L, O = 1, 2, 3, 4, 5, 6, 7   # bass, guitar, keys, strings or pad, horns, lead, other
KICK, SIDE, SNARE, CLAP, ESNARE, HAT, PEDAL, OPEN, CRASH, RIDE, BELL = 36, 37, 38, 39, 40, 42, 44, 46, 49, 51, 53
TOMS = (50, 48, 47, 45, 43, 41)
KIT_STANDARD, KIT_POWER, KIT_ELECTRONIC, KIT_808, KIT_JAZZ, KIT_BRUSH = 0, 16, 24, 25, 32, 40

def chord(pos, ch, keys, vel, dur):
    return [(pos, ch, k, vel, dur) for k in keys]

def strum(pos, ch, keys, vel, dur, step=0.02):
    # a strummed chord, string by string (well within the 30 ms onset group at these tempos)
    return [(pos+i*step, ch, k, vel-3*i, dur) for i, k in enumerate(keys)]

def fill(start, count, step, vel=100):
    # a tom fill down the kit
    return [(start+i*step, D, TOMS[min(i*len(TOMS)//count, len(TOMS)-1)], vel+(i%2)*8, step) for i in range(count)]

def triad(root, minor=False):
    return [root, root+(3 if minor else 4), root+7]

clips=[]
def clip(name, genre, meter, beat_unit, bars, bpb, tempo, pattern, programs, kit, **kw):
    programs=dict(programs); programs[D]=kit
    tempo_at=tempo if callable(tempo) else (lambda b, t=tempo: t)
    details={'meter':meter, 'beat_unit':beat_unit, 'soundfont':os.path.basename(SOUNDFONT),
             'tempo_change':kw.pop('tempo_change', 'none'), 'lead_in_beats':1}
    clips.append(build(OUT, SOUNDFONT, name, genre, bars, bpb, tempo_at, pattern, programs,
                       lead_beats=1, fade_out=1.0, details=details, **kw))

# 1 disco 120: four-on-the-floor, closed hat on the beat and the "e", open hat on every "and", octave bass
# in eighths, strings held, brass stabs, a tom fill every fourth bar; compressed.
DISCO=[(45,True),(38,True),(43,False),(36,False)]
def disco(bar):
    root, minor = DISCO[(bar//2)%4]
    n=[]
    if bar==17:
        return [(0,D,KICK,115,0.3),(0,D,CRASH,110,2)]+chord(0,S,[r+12 for r in triad(root+12,minor)],70,3.8)+[(0,B,root-12,110,3.8)]
    for beat in range(4):
        n.append((beat,D,KICK,112,0.2)); n.append((beat,D,HAT,62,0.1)); n.append((beat+0.5,D,OPEN,92,0.3))
        n.append((beat+0.25,D,HAT,40,0.1))       # (none on the "a": a closed hat there would choke the open one)
        n.append((beat,B,root-12,105,0.4)); n.append((beat+0.5,B,root,88,0.3))
    n.append((1,D,CLAP,100,0.2)); n.append((3,D,CLAP,104,0.2))
    if bar%4==0: n.append((0,D,CRASH,100,2))
    if bar%4==3: n=[x for x in n if not (x[0]>=3 and x[2] in (HAT,OPEN,CLAP))]+fill(3,4,0.25,96)
    n+=chord(0,S,[r+12 for r in triad(root+12,minor)],58,3.9)
    if bar%2==1: n+=chord(1.5,H,triad(root+24,minor),95,0.25)+chord(2.5,H,triad(root+24,minor),90,0.25)
    if 4<=bar<12: n+=chord(0.5,K,triad(root+24,minor),70,0.2)+chord(2.5,K,triad(root+24,minor),70,0.2)
    return n
clip('disco_120_comp','disco','4/4','quarter',18,4,120,disco,{B:33,S:48,H:61,K:4},KIT_STANDARD,effects=['compress'],vel_jitter=6)

# 2 techno 130 (electronic kit): kick on every beat, a rumbling sixteenth bass around it, sixteenth
# hats, open hat and clap coming in, an arpeggio later, one bar without the kick; 1 s fade-in.
def techno(bar):
    n=[]
    if bar==19:
        return [(0,D,KICK,118,0.3),(0,D,CRASH,100,2),(0,B,33,110,3.8),(0,S,57,70,3.8),(0,S,64,70,3.8)]
    for beat in range(4):
        if bar!=15: n.append((beat,D,KICK,118,0.2))
        for s in range(4):
            n.append((beat+s/4,D,HAT,(78 if s==2 else 48)+(6 if beat%2 else 0),0.05))
            if s and bar!=15: n.append((beat+s/4,B,33 if s!=3 or beat!=3 else 36,86+4*(s==2),0.2))
        if bar>=4: n.append((beat+0.5,D,OPEN,80,0.2))
    if bar>=8: n.append((1,D,CLAP,100,0.2)); n.append((3,D,CLAP,100,0.2))
    if bar==15: n+=[(2+i/4,D,ESNARE,50+i*6,0.1) for i in range(8)]
    if bar>=12:
        arp=[69,72,76,79,76,72]
        n+=[(s/4,L,arp[(s+bar)%6],60+(s%4==0)*12,0.2) for s in range(16)]
    if bar%8==0: n+=chord(0,S,[57,64,69],55,7.8)
    return n
clip('techno_130_fadein','techno','4/4','quarter',20,4,130,techno,{B:39,L:81,S:90},KIT_ELECTRONIC,fade_in=1.0)

# 3 trap 140 (808 kit): hats in eighths with sixteenth bursts and triplet rolls, a sparse kick with
# a long 808 bass under it, clap and snare on the third beat (the half-time feel), bells above;
# annotated at 140. Two bars drop the drums.
def trap(bar):
    n=[]
    if bar==19:
        return [(0,D,KICK,115,0.5),(0,B,37,110,3.8)]+chord(0,S,[61,64,68],60,3.8)
    drop = bar in (8,9)
    if not drop:
        for e in range(8):
            n.append((e/2,D,HAT,82 if e%2==0 else 60,0.05))
        v=bar%4
        if v==1: n+=[(1.5+i/4,D,HAT,55+i*5,0.05) for i in (1,)]+[(3+i/4,D,HAT,58,0.05) for i in (1,3)]
        if v==3: n+=[(3+i/6,D,HAT,50+i*8,0.05) for i in range(6)]       # sixteenth-triplet roll
        if v==2: n+=[(1+i/3,D,HAT,60,0.05) for i in (1,2)]              # eighth triplets
        n.append((2,D,CLAP,110,0.3)); n.append((2,D,SNARE,95,0.3))
        kicks=[0,0.75,2.75] if bar%2==0 else [0,1.5,3.25]
        for p in kicks: n.append((p,D,KICK,118,0.5))
        if bar%4==3: n.append((3.75,D,SNARE,70,0.1))
        bass=[(0,37,1.2),(0.75 if bar%2==0 else 1.5,37 if bar%2==0 else 40,1.0),(2.75 if bar%2==0 else 3.25,35 if bar%2==0 else 32,1.0)]
        for p,k,d in bass: n.append((p,B,k,112,d))
    else:
        n.append((0,B,37,105,3.5))
    mel=[73,76,80,76] if bar%2==0 else [73,76,78,75]
    for beat in range(4): n.append((beat,K,mel[beat],70+(beat==0)*10,0.9))
    if bar%4==0: n+=chord(0,S,[61,64,68],50,7.8)
    return n
clip('trap_140','trap','4/4','quarter',20,4,140,trap,{B:38,K:11,S:89},KIT_808)

# 4 ska 160: four beats of walking bass alone, then off-beat guitar upstrokes and organ on every
# "and", walking bass, kick on 1 and 3 and snare on 2 and 4, horn lines, a snare fill every 8 bars.
SKA=[48,48,53,55]
def ska(bar):
    root=SKA[bar%4]
    walk=[root-12, root-8, root-5, root-3]
    if bar==0:
        return [(b,B,k,100,0.9) for b,k in enumerate([36,40,43,45])]
    if bar==23:
        return [(0,D,KICK,115,0.3),(0,D,CRASH,110,2),(0,B,36,110,3.8)]+strum(0,G,[48,52,55,60,64],95,3.8)+chord(0,H,[60,64,67],95,3.8)
    n=[(b,B,k,98,0.8) for b,k in enumerate(walk)]
    for beat in range(4):
        n+=strum(beat+0.5,G,[root+24,root+19,root+16,root+12][:3],92,0.2,step=0.01)
        n+=chord(beat+0.5,O,triad(root+12),70,0.2)
        n.append((beat,D,HAT,64,0.1)); n.append((beat+0.5,D,HAT,74,0.1))
    n.append((0,D,KICK,105,0.2)); n.append((2,D,KICK,100,0.2)); n.append((1,D,SNARE,105,0.2)); n.append((3,D,SNARE,108,0.2))
    if bar%8==1: n.append((0,D,CRASH,100,2))
    if bar%8==0: n=[x for x in n if not (x[0]>=2 and x[2] in (SNARE,HAT))]+[(2+i/2,D,SNARE,90+i*5,0.2) for i in range(4)]
    if 8<=bar<16:
        line=[(0,67,1.5),(1.5,69,0.5),(2,67,1),(3,64,1)] if bar%2==0 else [(0,62,2),(2.5,64,0.5),(3,60,1)]
        n+=[(p,H,k+(root-48),96,d) for p,k,d in line]
    return n
clip('ska_160_intro','ska','4/4','quarter',24,4,160,ska,{B:33,G:27,O:17,H:61},KIT_STANDARD,vel_jitter=5)

# 5 country train beat 110 (brush kit): snare sixteenths with accents on 2 and 4 and ghost notes,
# kick on 1 and 3, alternating root and fifth bass, boom-chick guitar, banjo rolls in the second
# half; ±5 ms jitter.
COUNTRY=[43,43,48,50]
def country(bar):
    root=COUNTRY[bar%4]
    if bar==15:
        return [(0,D,KICK,110,0.3),(0,D,CRASH,100,2),(0,B,root-12,105,3.8)]+strum(0,G,[root+12,root+16,root+19,root+24],95,3.8)
    n=[]
    for s in range(16):
        v=100 if s in (4,12) else (72 if s%2==0 else 46)
        n.append((s/4,D,SNARE,v,0.1))
    n.append((0,D,KICK,100,0.2)); n.append((2,D,KICK,96,0.2))
    n.append((0,B,root-12,100,0.8)); n.append((2,B,root-5,95,0.8))
    for beat in (1,3): n+=strum(beat,G,[root+12,root+16,root+19,root+24],88,0.4,step=0.015)
    for beat in (0,2): n.append((beat,G,root,84,0.4))
    if bar>=8:
        roll=[0,4,7,12,7,4,12,16]
        n+=[(e/2,O,root+12+roll[e],70+(e%3==0)*14,0.4) for e in range(8)]
    if bar%4==3: n+=[(3+i/4,D,TOMS[i],92,0.2) for i in range(4)]
    return n
clip('country_train_110_human','country','4/4','quarter',16,4,110,country,{B:32,G:25,O:105},KIT_BRUSH,jitter_ms=5,vel_jitter=8)

# 6 gospel ballad in 12/8 at 60 (dotted-quarter beat, four a bar): piano on every triplet eighth,
# organ held, choir, bass with pickups, big backbeat, triplet tom fills; reverb, ±6 ms jitter.
GOSPEL=[(48,False),(53,False),(45,True),(55,False)]
def gospel(bar):
    n=[]
    if bar==8:
        return [(0,D,KICK,110,0.5),(0,D,CRASH,100,3),(0,B,36,105,3.8)]+chord(0,K,[60,64,67,72],90,3.8)+chord(0,O,[48,55,64],70,3.8)
    for half in range(2):
        root, minor = GOSPEL[(bar*2+half)%4]
        for e in range(6):
            pos=half*2+e/3
            n+=chord(pos,K,[k+12 for k in triad(root,minor)],86 if e%3==0 else 58,0.3)
            n.append((pos,D,HAT,70 if e%3==0 else 48,0.1))
        n+=chord(half*2,O,triad(root,minor),62,1.95)
        n.append((half*2,B,root-12,102,0.9)); n.append((half*2+1+2/3,B,root-10,84,0.3))
        if bar>=4: n+=chord(half*2,S,[root+12,root+19],60,1.9)
    n.append((0,D,KICK,105,0.3)); n.append((2,D,KICK,100,0.3)); n.append((1+2/3,D,KICK,80,0.2))
    n.append((1,D,SNARE,112,0.3)); n.append((3,D,SNARE,115,0.3))
    if bar%4==3: n=[x for x in n if not (x[0]>=3 and x[2]==HAT)]+[(3+i/3,D,TOMS[i*2],100,0.3) for i in range(3)]
    if bar%4==0: n.append((0,D,CRASH,95,3))
    return n
clip('gospel_60_128_reverb','gospel','12/8','dotted quarter',9,4,60,gospel,{B:33,K:0,O:16,S:52},KIT_STANDARD,effects=['reverb'],jitter_ms=6,vel_jitter=6)

# 7 afrobeat 110: shaker sixteenths, a syncopated kick, open hats on the "and", congas, a bass riff
# off the beat, muted guitar chops, a bell part and horn stabs in the middle.
def afro(bar):
    n=[]
    if bar==15:
        return [(0,D,KICK,110,0.3),(0,D,CRASH,100,2),(0,B,40,105,3.8)]+chord(0,H,[64,67,71],95,3.8)
    for s in range(16): n.append((s/4,D,70,68 if s%2 else 50,0.05))
    for p in (0,1.5,2.5) if bar%2==0 else (0,1.75,2.5,3.25): n.append((p,D,KICK,108,0.2))
    n.append((1,D,SNARE,100,0.2)); n.append((3,D,SNARE,102,0.2)); n.append((2.25,D,SNARE,42,0.1)); n.append((3.75,D,SNARE,46,0.1))
    for e in range(4): n.append((e+0.5,D,OPEN,72,0.2))
    for p,k in ((0.5,63),(0.75,63),(1.5,64),(2.5,63),(2.75,62),(3.5,64)): n.append((p,D,k,78,0.1))
    for p,k in ((0,40),(0.75,40),(1.5,43),(2.25,45),(2.5,47),(3.5,45)): n.append((p,B,k,98,0.2))
    for p in (0.25,0.75,1.25,2.25,2.75,3.25): n.append((p,G,64+(p>2)*3,84,0.1))
    for p in (0,0.75,1.5,2.5,3): n.append((p,O,[79,79,81,79,76][int(p)],70,0.1))
    if 6<=bar<12: n+=chord(1.5,H,[64,67,71],100,0.3)+chord(2,H,[64,67,71],96,0.8)+chord(3.5,H,[66,69,74],100,0.3)
    if bar%4==3: n=[x for x in n if not (x[0]>=3 and x[2] in (SNARE,OPEN,KICK))]+fill(3,4,0.25,98)
    return n
clip('afrobeat_110','afrobeat','4/4','quarter',16,4,110,afro,{B:33,G:28,O:13,H:61},KIT_STANDARD,vel_jitter=6)

# 8 cumbia 95: guiro long-short-short on every beat, bass on 1 and 3 with a pickup, accordion
# chords on the "and" and a melody, congas, timbale fills; a bad recording (mono, 200 Hz-3 kHz,
# overdrive) under noise.
CUMBIA=[(45,True),(40,False),(45,True),(52,False)]
def cumbia(bar):
    root, minor = CUMBIA[bar%4]
    if bar==13:
        return [(0,D,KICK,110,0.3),(0,D,CRASH,100,2),(0,B,root-12,105,3.8)]+chord(0,H,[k+12 for k in triad(root,minor)],95,3.8)
    n=[]
    for beat in range(4):
        n.append((beat,D,74,84,0.3)); n.append((beat+0.5,D,73,70,0.1)); n.append((beat+0.75,D,73,64,0.1))
        n+=chord(beat+0.5,H,[k+12 for k in triad(root,minor)],80,0.25)
        n.append((beat+0.5,D,63,70 if beat%2 else 82,0.1))
    n.append((0,D,KICK,96,0.2)); n.append((2,D,KICK,100,0.2))
    n.append((0,B,root-12,100,1)); n.append((2,B,root-5,96,0.8)); n.append((3.5,B,root-12+7,82,0.4))
    if bar>=4:
        mel=[76,74,72,71,72,74,76,79] if bar%2==0 else [77,76,74,72,71,72,74,72]
        n+=[(e/2,L,mel[e]+(root-45),78 if e%2==0 else 66,0.45) for e in range(8)]
    if bar%4==3: n+=[(3+i/4,D,65 if i<2 else 66,96,0.1) for i in range(4)]
    return n
clip('cumbia_95_badrec','cumbia','4/4','quarter',14,4,95,cumbia,{B:32,H:21,L:22},KIT_STANDARD,effects=['badrec'],noise=0.04,vel_jitter=6)

# 9 metal 200 (power kit): thrash bars, then blast beats (kick on every eighth, snare on every
# off-eighth, crash with the kick), a half-time groove, distorted guitar in eighths; compressed.
def metal(bar):
    n=[]
    if bar==29:
        return [(0,D,KICK,120,0.3),(0,D,CRASH,115,3),(0,D,57,110,3),(0,B,28,115,3.8)]+chord(0,G,[40,47,52],110,3.8)
    sect='thrash' if bar<4 or 24<=bar<28 else 'blast' if 4<=bar<12 or 16<=bar<24 else 'half' if bar<16 else 'fill'
    riff=[40,40,43,40,46,45,43,40] if bar%2==0 else [40,40,43,40,38,38,35,38]
    for e in range(8):
        n+=chord(e/2,G,[riff[e],riff[e]+7],104 if e%2==0 else 92,0.4)
        n.append((e/2,B,riff[e]-12,100,0.4))
    if sect=='thrash':
        for beat in range(4): n.append((beat,D,CRASH if beat==0 and bar%4==0 else RIDE,96,0.2))
        for p in (0,0.5,2,2.5): n.append((p,D,KICK,112,0.2))
        n.append((1,D,SNARE,115,0.2)); n.append((3,D,SNARE,115,0.2))
    elif sect=='blast':
        for e in range(8):
            if e%2==0: n.append((e/2,D,KICK,112,0.1)); n.append((e/2,D,CRASH if e==0 else RIDE,90,0.1))
            else: n.append((e/2,D,SNARE,108,0.1))
    elif sect=='half':
        for e in range(8): n.append((e/2,D,HAT,80,0.1)); n.append((e/2,D,KICK,100+(e%2==0)*10,0.1))
        n.append((2,D,SNARE,118,0.2))
    else:
        n+=[(i/2,D,SNARE,100+i*2,0.1) for i in range(4)]+fill(2,4,0.5,106)
    return n
clip('metal_blast_200_comp','metal','4/4','quarter',30,4,200,metal,{B:34,G:30},KIT_POWER,effects=['compress'],vel_jitter=5)

# 10 piano ballad at 60, piano alone: an eighth-note arpeggio in the left hand, melody and chords in
# the right; reverb.
BALLAD=[(48,False),(43,False),(45,True),(41,False),(48,False),(43,False),(41,False),(43,False),(48,False)]
def ballad(bar):
    root, minor = BALLAD[bar]
    if bar==8:
        return chord(0,K,[36,48,55,60,64,67,72],82,3.8)
    third=3 if minor else 4
    arp=[root-12,root-5,root,root+third,root+7,root+third,root,root-5]
    n=[(e/2,K,arp[e],68 if e==0 else 56 if e%2==0 else 48,0.5) for e in range(8)]
    mel=[[(0,76,1),(1,74,0.5),(1.5,72,0.5),(2,74,1.5),(3.5,72,0.5)],[(0,71,1.5),(1.5,72,0.5),(2,74,2)],
         [(0,72,1),(1,76,1),(2,79,1.5),(3.5,77,0.5)],[(0,76,2),(2,74,1),(3,72,1)]][bar%4]
    for p,k,d in mel: n.append((p,K,k,82 if p==0 else 74,d))
    n+=chord(0,K,[root+12+third,root+19],62,1.8)+chord(2,K,[root+12+third,root+19],58,1.8)
    return n
clip('ballad_piano_60_reverb','ballad','4/4','quarter',9,4,60,ballad,{K:0},KIT_STANDARD,effects=['reverb'],vel_jitter=6)

# 11 rubato piano around 80: the tempo drifts within ±4 % (slowing into phrase ends, pressing on
# after), Alberti bass and melody, ±8 ms jitter, uneven velocities.
_drift=random.Random('rubato')
_walk=[0.0]
for _ in range(60): _walk.append(max(-0.02, min(0.02, _walk[-1]+_drift.uniform(-0.006,0.006))))
def rubato_tempo(b):
    return 80*(1+0.02*math.sin(2*math.pi*(b-1)/16)+_walk[min(b,60)]) if b else 80
RUBATO=[(48,False),(53,False),(55,False),(48,False),(45,True),(50,True),(55,False),(48,False)]
def rubato(bar):
    root, minor = RUBATO[bar%8]
    if bar==11:
        return chord(0,K,[36,48,55,64,67,72],80,3.8)
    third=3 if minor else 4
    alb=[root-12,root-5,root-12+third+12,root-5]
    n=[(e/2,K,alb[e%4],60 if e%4==0 else 48,0.45) for e in range(8)]
    mel=[[(0,72,1.5),(1.5,74,0.5),(2,76,1),(3,74,1)],[(0,77,1),(1,76,1),(2,74,2)],
         [(0,74,0.5),(0.5,76,0.5),(1,77,1),(2,79,1.5),(3.5,77,0.5)],[(0,76,3),(3,72,1)]][bar%4]
    for p,k,d in mel: n.append((p,K,k+(0 if root!=45 and root!=50 else -1),84 if p==0 else 72,d))
    return n
clip('piano_rubato_80_human','piano','4/4','quarter',12,4,rubato_tempo,rubato,{K:0},KIT_STANDARD,jitter_ms=8,vel_jitter=10,tempo_change='drift')

# 12 pop-rock 104 whose drummer drifts within ±1.5 %: a tom fill, then two bars where only a pad
# plays (one chord a bar), and the band back with a crash; ±4 ms jitter.
POP=[(48,False),(43,False),(45,True),(41,False)]
def pop_tempo(b):
    return 104*(1+0.015*math.sin(2*math.pi*b/40))
def pop(bar):
    root, minor = POP[bar%4]
    pad=chord(0,S,[k+12 for k in triad(root,minor)],72,3.9)
    if bar==15:
        return [(0,D,KICK,110,0.3),(0,D,CRASH,105,2),(0,B,36,105,3.8)]+strum(0,G,[48,55,60,64,67],96,3.8)+pad
    if bar in (8,9):
        return pad
    n=list(pad)
    for e in range(8): n.append((e/2,D,HAT,76 if e%2==0 else 56,0.1)); n.append((e/2,B,root-12,96 if e%2==0 else 84,0.4))
    for p in (0,2,2.5): n.append((p,D,KICK,106,0.2))
    n.append((1,D,SNARE,108,0.2)); n.append((3,D,SNARE,110,0.2))
    for p in (0,1.5,2,3,3.5): n+=strum(p,G,[root,root+7,root+12,root+12+(3 if minor else 4)],86 if p in (0,2) else 74,0.4,step=0.012)
    if bar in (0,10): n.append((0,D,CRASH,104,2))
    if bar==7: n=[x for x in n if not (x[0]>=2 and x[1]==D)]+fill(2,8,0.25,100)
    return n
clip('pop_break_104','pop','4/4','quarter',16,4,pop_tempo,pop,{B:34,G:27,S:89},KIT_STANDARD,jitter_ms=4,vel_jitter=6,tempo_change='drift')

# 13 5/4 jazz vamp at 150, swung: ride and hi-hat on the beats, piano chords on 1 and the swung
# "and" of 2 and on 4, bass vamp, alto sax melody in the middle; ±6 ms jitter. Beats: the quarter
# note, five a bar.
def five(bar):
    n=[]
    if bar==15:
        return [(0,D,CRASH,100,3),(0,D,KICK,100,0.3),(0,B,39,100,4.8)]+chord(0,K,[51,58,63,66],84,4.8)
    for beat in range(5):
        n.append((beat,D,RIDE,84 if beat in (0,3) else 70,0.2))
        if beat in (1,3): n.append((beat+2/3,D,RIDE,56,0.1))
    n.append((1,D,PEDAL,60,0.1)); n.append((3,D,PEDAL,60,0.1))
    n.append((0,D,KICK,80,0.2)); n.append((3,D,KICK,74,0.2)); n.append((1+2/3,D,SIDE,70,0.1)); n.append((4,D,SIDE,76,0.1))
    n+=chord(0,K,[58,63,66],78,0.6)+chord(1+2/3,K,[58,63,66],72,0.6)+chord(3,K,[58,61,65],74,0.6)+chord(4+2/3,K,[58,61,65],64,0.3)
    for p,k in ((0,39),(1,46),(2,44),(3,42),(4,46)): n.append((p,B,k,92,0.9))
    if 4<=bar<12:
        mel=[(0,75,1),(1+2/3,78,1),(3,75,1.33),(4+1/3,73,0.66)] if bar%2==0 else [(0,70,0.66),(2/3,73,1.33),(2,75,2),(4,70,1)]
        n+=[(p,H,k,88,d) for p,k,d in mel]
    if bar%4==3: n+=[(4+i/3,D,SNARE,70+i*10,0.1) for i in range(3)]
    return n
clip('fivefour_150_human','jazz','5/4','quarter',16,5,150,five,{B:32,K:0,H:65},KIT_JAZZ,jitter_ms=6,vel_jitter=6)

# 14 reggaeton 96: the dembow (kick on every beat, snare on the "a" of 1 and the "and" of 2 of each
# two-beat cell), hats, a synth bass with the kick, plucked chords, a snare roll; pink noise.
RGT=[(50,True),(46,False),(41,False),(48,False)]
def reggaeton(bar):
    root, minor = RGT[(bar//2)%4]
    if bar==13:
        return [(0,D,KICK,112,0.3),(0,D,CRASH,100,2),(0,B,root-12,105,3.8)]+chord(0,K,[k+12 for k in triad(root,minor)],90,3.8)
    n=[]
    for beat in range(4):
        n.append((beat,D,KICK,110,0.2)); n.append((beat,D,HAT,60,0.1)); n.append((beat+0.5,D,HAT,68,0.1))
    for p in (0.75,1.5,2.75,3.5): n.append((p,D,ESNARE,104,0.1))
    for p in (0,0.75,1.5,2,2.75,3.5): n.append((p,B,root-12,100 if p%1==0 else 88,0.3))
    for p in (0.75,1.5,2.75,3.5): n+=chord(p,K,[k+12 for k in triad(root,minor)],76,0.2)
    if bar>=4 and bar%2==0: n+=[(p,L,k,80,0.4) for p,k in ((0,74),(0.5,72),(1,74),(2,77),(2.5,76),(3,74))]
    if bar==7: n=[x for x in n if not (x[0]>=2 and x[2]==ESNARE)]+[(2+i/4,D,ESNARE,60+i*7,0.1) for i in range(8)]
    return n
clip('reggaeton_96_noise','reggaeton','4/4','quarter',14,4,96,reggaeton,{B:38,K:4,L:80},KIT_STANDARD,noise=0.04,vel_jitter=5)

write_manifest(OUT, clips, {'sample_rate':44100, 'render_latency_s':LATENCY, 'onset_merge_s':MERGE, 'renderer':'fluidsynth'})
print(' '.join(c['name'] for c in clips))
