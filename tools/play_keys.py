#!/usr/bin/env python3
"""Plays a chart with real key presses, the way a player with a known timing spread would, for a look at the
Precise judgement from outside the game (keyboard stamps, grades, the results' histogram).

  tools/play_keys.py LOG CHART.json WINDOW [--mean-ms M] [--spread-ms S] [--seed N]

LOG is the game's tonvale.log (under its --data-dir): the line the song player writes when the song's sound
starts marks second 0. CHART.json comes from an earlier `play FILE --style precise --mode MODE --autoplay
--chart-out CHART.json` of the same file and mode. WINDOW is the game window's id (xdotool search --name
"Guitar Tonvale"). Each note's key (D F J K L) goes down at its time plus a Gaussian error and up after 60 ms,
or at the end of a hold. Needs xdotool and a display (Xvfb).
"""
import argparse, datetime, json, os, random, subprocess, time

parser = argparse.ArgumentParser()
parser.add_argument("log")
parser.add_argument("chart")
parser.add_argument("window")
parser.add_argument("--mean-ms", type=float, default=10)
parser.add_argument("--spread-ms", type=float, default=25)
parser.add_argument("--seed", type=int, default=7)
args = parser.parse_args()
random.seed(args.seed)
notes = json.load(open(args.chart))["notes"]
keys = ["d", "f", "j", "k", "l"]

start = None
while start is None:
    if os.path.exists(args.log):
        for line in open(args.log, encoding="utf-8", errors="replace"):
            if "PlayDelayed" in line:
                clock = line.split(" ")[0]
                hh, mm, rest = clock.split(":")
                seconds, millis = rest.split(".")
                now = datetime.datetime.now()
                start = now.replace(hour=int(hh), minute=int(mm), second=int(seconds), microsecond=int(millis) * 1000).timestamp()
                break
    time.sleep(0.005)

events = []
for note in notes:
    at = start + note["time"] + random.gauss(args.mean_ms / 1000, args.spread_ms / 1000)
    key = keys[note["string"]]
    events.append((at, "keydown", key))
    events.append((at + max(0.06, note["length"]), "keyup", key))
events.sort()
for at, kind, key in events:
    wait = at - time.time()
    if wait > 0:
        time.sleep(wait)
    subprocess.Popen(["xdotool", kind, "--window", args.window, key])
print(f"sent {len(events)} key events for {len(notes)} notes")
