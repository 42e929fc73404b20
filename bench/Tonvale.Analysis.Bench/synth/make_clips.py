#!/usr/bin/env python3
"""Renders a few short annotated clips in styles the development clips do not have, to check the
analyser on music it was not tuned on. Each clip is written as MIDI, rendered with fluidsynth and a
General MIDI soundfont, and encoded with oggenc; beats (one per beat of the tempo map) and onsets
(note-ons, those within 30 ms of a group's first kept as one) are computed from the MIDI, plus 3 ms
for the renderer, in the layout of the development clips (NAME.ogg, NAME.beats.txt,
NAME.onsets.txt, manifest.json).

    python3 make_clips.py OUT_DIR [SOUNDFONT]      (default /usr/share/sounds/sf2/FluidR3_GM.sf2)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy
"""
import os, sys
sys.dont_write_bytecode = True   # leave no cache beside the scripts
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from cliplib import build as _build, write_manifest
OUT = sys.argv[1] if len(sys.argv) > 1 else 'synth-clips'
SOUNDFONT = sys.argv[2] if len(sys.argv) > 2 else '/usr/share/sounds/sf2/FluidR3_GM.sf2'
os.makedirs(OUT, exist_ok=True)
def build(name, genre, bars, beats_per_bar, tempo_at, pattern, programs):
    return _build(OUT, SOUNDFONT, name, genre, bars, beats_per_bar, tempo_at, pattern, programs)
D=9; B=1; P=2
clips=[]
# 1 samba-ish at 100: surdo on beat 2 of each 2-beat cell, 16th shaker, tamborim syncopation, bass
def samba(bar):
    n=[]
    for beat in range(4):
        for s in range(4): n.append((beat+s/4, D, 70, 70 if s==0 else 50, 0.1))
        if beat%2==1: n.append((beat, D, 41, 110, 0.5))
        else: n.append((beat, D, 45, 70, 0.3))
        n.append((beat, B, 36 if beat%2==0 else 43, 90, 0.4))
    for pos in (0.75, 1.5, 2.25, 3.0, 3.5): n.append((pos, D, 37, 85, 0.1))
    n.append((0.5, P, 60, 70, 0.4)); n.append((1.75, P, 64, 70, 0.4)); n.append((2.5, P, 67, 70, 0.4)); n.append((3.75, P, 64, 70, 0.2))
    return n
clips.append(build('samba_100','samba',14,4,lambda b:100,samba,{B:33,P:24}))
# 2 6/8 at dotted quarter 84: eighth pulse 252/min; beats = dotted quarters (2 per bar)
def six8(bar):
    n=[]
    for e in range(6):
        pos=e/3  # beat units: 3 eighths per beat
        n.append((pos, D, 42, 60 if e%3 else 85, 0.1))
        n.append((pos, P, [60,64,67,64,67,64][e], 60 if e%3 else 80, 0.3))
    n.append((0, D, 36, 110, 0.3)); n.append((1, D, 38, 100, 0.3)); n.append((0, B, 40, 95, 0.6)); n.append((1, B, 47, 90, 0.6))
    return n
clips.append(build('sixeight_84','sixeight',18,2,lambda b:84,six8,{B:33,P:0}))
# 3 shuffle at 100: swung hats, backbeat, walking bass
def shuffle(bar):
    n=[]
    for beat in range(4):
        n.append((beat, D, 42, 80, 0.1)); n.append((beat+2/3, D, 42, 60, 0.1))
        n.append((beat, B, [40,43,45,47][beat]+(bar%2)*5, 90, 0.6))
    n.append((0, D, 36, 110, 0.2)); n.append((2, D, 36, 100, 0.2)); n.append((1, D, 38, 100, 0.2)); n.append((3, D, 38, 105, 0.2))
    n.append((1+2/3, P, 64, 70, 0.3)); n.append((3+2/3, P, 67, 70, 0.3))
    return n
clips.append(build('shuffle_100','shuffle',14,4,lambda b:100,shuffle,{B:33,P:4}))
# 4 house 126: the off-beat bass and open hats are louder than the kick on the beat
def house(bar):
    n=[]
    for beat in range(4):
        n.append((beat, D, 36, 90, 0.2)); n.append((beat+0.5, D, 46, 90, 0.2)); n.append((beat+0.5, B, 36+(bar%4)*2, 120, 0.3))
    n.append((1, D, 39, 90, 0.2)); n.append((3, D, 39, 90, 0.2))
    n.append((0, P, 72, 60, 1.5)); n.append((2, P, 76, 60, 1.5))
    return n
clips.append(build('house_126','house',18,4,lambda b:126,house,{B:38,P:81}))
# 5 polka 2/4 at 116: bass on beats, chord on the ands
def polka(bar):
    n=[]
    for beat in range(2):
        n.append((beat, B, 36 if beat==0 else 43, 100, 0.4)); n.append((beat+0.5, P, 64, 80, 0.3)); n.append((beat+0.5, P, 67, 80, 0.3))
        n.append((beat, D, 36, 90, 0.2)); n.append((beat+0.5, D, 38, 80, 0.2))
    return n
clips.append(build('polka_116','polka',28,2,lambda b:116,polka,{B:58,P:21}))
# 6 rock slowing abruptly 132 -> 96
def rock(bar):
    n=[]
    for e in range(8): n.append((e/2, D, 42, 80 if e%2==0 else 60, 0.1))
    n.append((0, D, 36, 110, 0.2)); n.append((2.5, D, 36, 100, 0.2)); n.append((1, D, 38, 110, 0.2)); n.append((3, D, 38, 110, 0.2))
    for e in range(8): n.append((e/2, B, 40, 90, 0.4))
    n.append((0, P, 52, 90, 1.8)); n.append((2, P, 55, 90, 1.8))
    return n
clips.append(build('rock_drop_132_96','rockdrop',18,4,lambda b:132 if b<36 else 96,rock,{B:33,P:29}))
# 7 slow 16th hat groove at 72 (double-time temptation)
def slow(bar):
    n=[]
    for s in range(16): n.append((s/4, D, 42, 75 if s%2==0 else 55, 0.1))
    n.append((0, D, 36, 110, 0.2)); n.append((1.75, D, 36, 90, 0.2)); n.append((2, D, 38, 110, 0.2)); n.append((3.5, D, 36, 90, 0.2))
    n.append((0, B, 38, 90, 1.5)); n.append((2, B, 41, 90, 1.5)); n.append((0, P, 62, 60, 3.5))
    return n
clips.append(build('slowjam_72','slowjam',10,4,lambda b:72,slow,{B:33,P:4}))
write_manifest(OUT, clips)
print(' '.join(c['name'] for c in clips))
