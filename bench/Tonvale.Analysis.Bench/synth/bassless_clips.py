"""Four annotated clips of textures with no bass and no kick for all their 16 bars, for checking that the
crowd rules (a crowd is flat, without bass and without a pulse) take no music for a crowd: distorted power
chords in syncopated eighths, a shaker and tambourine over a pad, brushes with a piano's right hand, and
strummed nylon guitar with a tambourine, each humanised.

    python3 bassless_clips.py OUT [SOUNDFONT]
"""
import os, random, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from cliplib import build, write_manifest
OUT = sys.argv[1] if len(sys.argv) > 1 else 'bassless-clips'
SF = sys.argv[2] if len(sys.argv) > 2 else '/usr/share/sounds/sf2/FluidR3_GM.sf2'
os.makedirs(OUT, exist_ok=True)
D=9
clips=[]
def steady(bpm): return lambda b: bpm
# 1. distorted guitar power chords, no bass or drums, syncopated eighths with rests
def dist(bar):
    r=random.Random(bar); ev=[]
    for k in range(8):
        if r.random()<0.7: ev.append((k*0.5, 0, 52+[0,7,12][k%3]-12*0, 100, 0.4)); ev.append((k*0.5, 0, 59, 95, 0.4))
    return ev
clips.append(build(OUT,SF,'distgtr_100','metal',16,4,steady(100),dist,{0:30},jitter_ms=15))
# 2. shaker and tambourine alone over a pad (no bass), syncopated
def shaker(bar):
    r=random.Random(bar); ev=[(0,1,64,60,4),(0,1,67,60,4),(0,1,71,60,4)]
    for k in range(16):
        if r.random()<0.6: ev.append((k*0.25, D, 82, 70+r.randint(-20,20), 0.1))
        if k%4==2: ev.append((k*0.25, D, 54, 80, 0.1))
    return ev
clips.append(build(OUT,SF,'shaker_pad_96','latin',16,4,steady(96),shaker,{1:89},jitter_ms=12))
# 3. brushes (GS brush kit) swishing with rubato over a piano right hand (no left hand)
def brush(bar):
    r=random.Random(bar); ev=[]
    for k in range(12):
        ev.append((k/3, D, 40 if k%3 else 38, 50+r.randint(-15,15), 0.2))
    for k in range(4):
        ev.append((k, 0, 72+[0,4,7,11][k], 70, 0.9))
    return ev
clips.append(build(OUT,SF,'brushes_72','jazz',16,4,steady(72),brush,{0:0, D:40},jitter_ms=25))
# 4. strummed acoustic guitar (nylon) above C3 with a tambourine, free strums
def strum(bar):
    r=random.Random(bar); ev=[]
    for k in range(8):
        if r.random()<0.75:
            for j,n in enumerate([55,60,64,67]): ev.append((k*0.5+j*0.01, 0, n, 85, 0.45))
    for k in range(4):
        if r.random()<0.8: ev.append((k+0.5, D, 54, 70, 0.1))
    return ev
clips.append(build(OUT,SF,'strum_tamb_110','folk',16,4,steady(110),strum,{0:25},jitter_ms=20))
write_manifest(OUT, clips)
