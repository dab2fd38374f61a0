#!/usr/bin/env python3
"""Writes the railroad demo's level: assets/demo/railroad/{nodes,paths,level}.json.

Six nodes and eight tracks inside the 16 x 9 design frame: the locomotive leaves the depot, chooses at the west
switch between the north-west station and the straight way to the middle switch, chooses there between the two
stations on the right, and comes back along the bottom to the depot. Every track is one cubic curve whose handles
sit a third of the way along, pushed sideways by its bend. No wagons, so no cargo: the demo is the railroad itself.
Run it from anywhere: python3 tools/assets/demo/make_railroad_level.py
"""

import json
import math
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
FOLDER = os.path.join(ROOT, "assets", "demo", "railroad")

INTERSECTION, DEPOT, STATION = 0, 1, 2

NODES = [
    ("depot", DEPOT, -6.2, -3),
    ("west switch", INTERSECTION, -2.6, -2.6),
    ("north-west station", STATION, -3.6, 2.6),
    ("middle switch", INTERSECTION, 1.8, 0.2),
    ("north-east station", STATION, 6, 3),
    ("south-east station", STATION, 6, -3),
]

# first node, last node, sideways bend of the curve
TRACKS = [(0, 1, -0.4), (1, 2, 1.2), (1, 3, -0.8), (2, 3, 1.0), (3, 4, 0.6), (3, 5, -0.6), (4, 5, -1.4), (5, 0, 1.2)]

# The branches of a choice forbid each other, and so do the branches that meet again, so the train never turns
# back along the way it came.
CHOICES = {1: [1, 2], 3: [4, 5]}
MERGES = {3: [2, 3], 5: [5, 6]}
START = 7
SIGN_PICTURE = {1: "pictures/signals/sign-blue.png", 3: "pictures/signals/sign-orange.png"}


def name(i):
    first, last, _ = TRACKS[i]
    return f"{chr(ord('a') + i)} {first}\u2192{last}"


def num(v):
    v = round(v, 3)
    return int(v) if float(v).is_integer() else v


def curve(i):
    first, last, bend = TRACKS[i]
    (ax, ay), (bx, by) = NODES[first][2:], NODES[last][2:]
    dx, dy = bx - ax, by - ay
    length = math.hypot(dx, dy)
    sx, sy = -dy / length * bend, dx / length * bend
    return [(ax, ay), (ax + dx / 3 + sx, ay + dy / 3 + sy), (bx - dx / 3 + sx, by - dy / 3 + sy), (bx, by)]


def sign(node, i):
    """A sign 1.4 units out along the branch's first handle, pointing along it, away from the switch."""
    (ax, ay), (hx, hy) = curve(i)[:2]
    if TRACKS[i][0] != node:
        (ax, ay), (hx, hy) = curve(i)[3], curve(i)[2]
    dx, dy = hx - ax, hy - ay
    length = math.hypot(dx, dy)
    return {"path": name(i), "x": num(dx / length * 1.4), "y": num(dy / length * 1.4),
            "angle": num(math.degrees(math.atan2(dy, dx))), "picture": SIGN_PICTURE[node]}


def main():
    os.makedirs(FOLDER, exist_ok=True)
    forbidden = {i: [] for i in range(len(TRACKS))}
    for groups in (CHOICES, MERGES):
        for branches in groups.values():
            for i in branches:
                forbidden[i] += [name(o) for o in branches if o != i]
    nodes = {"dataNode": [{"type": n[1], "id": i, "x": num(n[2]), "y": num(n[3])} for i, n in enumerate(NODES)],
             "dateTime": ""}
    paths = {"dataPath": [{"name": name(i), "isClosd": False, "autoSetControlPoints": False,
                           "x": [num(p[0]) for p in curve(i)], "y": [num(p[1]) for p in curve(i)]}
                          for i in range(len(TRACKS))],
             "dateTime": ""}
    level = {
        "name": "railroad demo",
        "nodesFile": "nodes",
        "pathsFile": "paths",
        "size": {"x": 16, "y": 9},
        "nodes": [{"id": i, "name": n[0]} for i, n in enumerate(NODES)],
        "tracks": [{"name": name(i), "firstNode": f, "lastNode": l, "forbiddenPaths": forbidden[i]}
                   for i, (f, l, _) in enumerate(TRACKS)],
        "signals": [{"node": node, "voice": "", "signs": [sign(node, i) for i in branches], "semaphores": []}
                    for node, branches in CHOICES.items()],
        "cargo": {"library": "cargo/cargo.json", "collectibesOfNode": 6, "nodes": 0, "placeholders": []},
        "train": {"path": name(START), "direction": "Forward", "location": "LastNode", "wagons": 0,
                  "trainEngine": "sounds/engine.wav", "trainWhistle": "sounds/whistle.wav",
                  "trainSiding": "sounds/siding.wav"},
        "pictures": {"meadow": "pictures/map/meadow.png", "track": "pictures/track/track.png",
                     "locomotive": "pictures/train/locomotive.png", "smoke": "pictures/train/smoke.png"},
    }
    for file, value in (("nodes.json", nodes), ("paths.json", paths), ("level.json", level)):
        with open(os.path.join(FOLDER, file), "w", encoding="utf-8", newline="\n") as f:
            f.write(json.dumps(value, indent=2, ensure_ascii=False))
    print(f"railroad demo: {len(NODES)} nodes, {len(TRACKS)} tracks")


if __name__ == "__main__":
    main()
