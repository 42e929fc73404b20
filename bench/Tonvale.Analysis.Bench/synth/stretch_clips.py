#!/usr/bin/env python3
"""Writes a copy of a folder of annotated clips played faster or slower (sox's tempo effect, which
keeps the pitch), with every annotation moved to match, to see whether the analyser's choices hold
when the same music comes at another tempo rather than only at the one it was made at.

    python3 stretch_clips.py SRC_DIR OUT_DIR FACTOR      (FACTOR 1.1 plays 10 % faster)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy
"""
import json, os, subprocess, sys

src, out, factor = sys.argv[1], sys.argv[2], float(sys.argv[3])
os.makedirs(out, exist_ok=True)
manifest = json.load(open(os.path.join(src, 'manifest.json')))
for clip in manifest['clips']:
    name = clip['name']
    wav = os.path.join(out, name + '.wav')
    subprocess.run(['sox', os.path.join(src, clip['file']), wav, *(['speed', str(factor), 'rate', '44100'] if os.environ.get('STRETCH') == 'speed' else ['tempo', '-m', str(factor)])], check=True)
    subprocess.run(['oggenc', '-Q', '-q', '4', '-o', os.path.join(out, name + '.ogg'), wav], check=True)
    os.remove(wav)
    clip['file'] = name + '.ogg'
    clip['tempo'] = clip['tempo'] * factor
    for kind in ('beats', 'onsets', 'downbeats'):
        path = os.path.join(src, f'{name}.{kind}.txt')
        if os.path.exists(path):
            times = [float(line) / factor for line in open(path) if line.strip()]
            open(os.path.join(out, f'{name}.{kind}.txt'), 'w').write(''.join(f'{t:.4f}\n' for t in times))
json.dump(manifest, open(os.path.join(out, 'manifest.json'), 'w'), indent=1)
