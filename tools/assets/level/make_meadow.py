#!/usr/bin/env python3
"""Writes the meadow level: assets/levels/meadow/{nodes,paths,level}.json.

The layout is a dogbone: a balloon loop at each end (so the train can turn round), each with a depot at
its far end, joined by a trunk that splits into three parallel routes in the middle. Every junction is
a switch: from its trunk the player picks a branch; from a branch the train always rolls on to the
trunk, because the other branches are forbidden followers (a turn-back through a switch would look
wrong). The train starts at the west depot, so the first round is dealt before any station.

The nodes and tracks files use the same JSON layout the game's level storage writes.
Run it from anywhere: python3 tools/assets/level/make_meadow.py
"""

import json
import math
import os
import random
from datetime import datetime, timezone

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
OUT = os.path.join(ROOT, "assets", "levels", "meadow")

INTERSECTION, DEPOT, STATION = 0, 1, 2

# id: (name, type, x, y); ids are the order of the node manager's children.
NODES = [
    ("west switch", INTERSECTION, -18, 0),
    ("west station", STATION, -24, 9),
    ("west depot", DEPOT, -30, 0),
    ("middle west switch", INTERSECTION, -10, 0),
    ("hill station", STATION, 0, 10),
    ("pond station", STATION, 0, -10),
    ("middle east switch", INTERSECTION, 10, 0),
    ("east switch", INTERSECTION, 18, 0),
    ("orchard station", STATION, 24, 9),
    ("east depot", DEPOT, 30, 0),
    ("farm station", STATION, 24, -9),
]

# (first, last, [control 1, control 2, anchor, control, control, anchor, ...] after the first anchor)
# Controls keep every node's tangent on one line, so tracks meet smoothly.
TRACKS = [
    (0, 1, [(-21, 0), (-22, 9)]),
    (1, 2, [(-28, 9), (-30, 4)]),
    (2, 0, [(-30, -4), (-28, -9), (-24, -9), (-22, -9), (-21, 0)]),
    (0, 3, [(-15, 0), (-13, 0)]),
    (3, 4, [(-6, 0), (-4, 10)]),
    (4, 6, [(4, 10), (6, 0)]),
    (3, 6, [(-6, 0), (-3, 0.5), (0, 0.5), (3, 0.5), (6, 0)]),
    (3, 5, [(-6, 0), (-4, -10)]),
    (5, 6, [(4, -10), (6, 0)]),
    (6, 7, [(13, 0), (15, 0)]),
    (7, 8, [(21, 0), (22, 9)]),
    (8, 9, [(28, 9), (30, 4)]),
    (9, 10, [(30, -4), (28, -9)]),
    (10, 7, [(22, -9), (21, 0)]),
]


def letter(index):
    return chr(ord("a") + index) if index < 26 else chr(39 + index)


def track_name(i):
    first, last, _ = TRACKS[i]
    return f"{letter(i)} {first}\u2192{last}"


def by_ends(first, last):
    for i, (f, l, _) in enumerate(TRACKS):
        if (f, l) == (first, last):
            return track_name(i)
    raise KeyError((first, last))


# Branch tracks of each switch forbid one another.
SWITCHES = {
    0: [by_ends(0, 1), by_ends(2, 0)],
    3: [by_ends(3, 4), by_ends(3, 6), by_ends(3, 5)],
    6: [by_ends(4, 6), by_ends(3, 6), by_ends(5, 6)],
    7: [by_ends(7, 8), by_ends(10, 7)],
}

START_TRACK = by_ends(1, 2)


def curve_points(i):
    first, last, rest = TRACKS[i]
    pts = [(NODES[first][2], NODES[first][3])] + [tuple(map(float, p)) for p in rest]
    pts.append((NODES[last][2], NODES[last][3]))
    assert len(pts) % 3 == 1, track_name(i)
    return pts


def cubic(p, t):
    a, b, c, d = p
    u = 1 - t
    return (u**3 * a[0] + 3 * u * u * t * b[0] + 3 * u * t * t * c[0] + t**3 * d[0],
            u**3 * a[1] + 3 * u * u * t * b[1] + 3 * u * t * t * c[1] + t**3 * d[1])


def sample(i, step=0.05):
    """Points about `step` apart along track i, from its first node to its last."""
    pts = curve_points(i)
    dense = []
    for s in range(0, len(pts) - 1, 3):
        seg = pts[s:s + 4]
        for k in range(400):
            dense.append(cubic(seg, k / 400))
    dense.append(pts[-1])
    out = [dense[0]]
    carried = 0.0
    for a, b in zip(dense, dense[1:]):
        carried += math.dist(a, b)
        if carried >= step:
            out.append(b)
            carried = 0.0
    if out[-1] != dense[-1]:
        out.append(dense[-1])
    return out


def along(i, from_node, distance):
    """Point and heading (degrees) `distance` along track i, leaving from_node."""
    pts = sample(i)
    if TRACKS[i][0] != from_node:
        pts = pts[::-1]
    travelled = 0.0
    for a, b in zip(pts, pts[1:]):
        travelled += math.dist(a, b)
        if travelled >= distance:
            return b, math.degrees(math.atan2(b[1] - a[1], b[0] - a[0]))
    raise ValueError(f"track {track_name(i)} is shorter than {distance}")


def index_of(name):
    return [track_name(i) for i in range(len(TRACKS))].index(name)


def tracks_at(node):
    return [i for i, (f, l, _) in enumerate(TRACKS) if node in (f, l)]


def r2(v):
    return round(v, 2)


def num(v):
    """JSON number the way the game's storage prints a 32-bit float: no trailing .0 on whole values."""
    return int(v) if float(v).is_integer() else v


def write_json(path, value):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(value, indent=2, ensure_ascii=False))


def signals():
    result = []
    # Switches: one sign per branch, 3.5 units out along the branch, pointing the way it leads.
    for node, branches in SWITCHES.items():
        nx, ny = NODES[node][2], NODES[node][3]
        signs = []
        for name in branches:
            (x, y), heading = along(index_of(name), node, 3.5)
            signs.append({"path": name, "x": r2(x - nx), "y": r2(y - ny), "angle": r2(heading),
                          "picture": SIGN_PICTURES[node]})
        result.append({"node": node, "voice": "", "signs": signs, "semaphores": []})
    # Stations: a semaphore beside each track the train can leave by, above the track on the building's
    # side, away from the cargo slots, so that a drag never starts on a semaphore.
    for node, (_, kind, nx, ny) in enumerate(NODES):
        if kind == STATION:
            semaphores = []
            for i in tracks_at(node):
                (x, y), heading = along(i, node, 2.6)
                sx, sy = x, y + 1.4
                semaphores.append({"path": track_name(i), "x": r2(sx - nx), "y": r2(sy - ny), "angle": 0,
                                   "picture": PICTURES["semaphore"]})
            result.append({"node": node, "voice": "", "signs": [], "semaphores": semaphores})
        elif kind == DEPOT:
            result.append({"node": node, "voice": "depot-1" if node == 2 else "depot-2", "signs": [], "semaphores": []})
    result.sort(key=lambda s: s["node"])
    return result


# The cargo slots of each station: the centre of their 3 x 2 grid. The grids lie below the tracks,
# because the buildings (drawn from the front) stand above them; inside the balloon loops they keep
# clear of the switch tracks.
SLOT_GRID = {1: (-25.1, 5.95), 4: (0, 7.7), 5: (0, -12.3), 8: (25.1, 5.95), 10: (24, -11.3)}
SLOT_SPACING = 1.4


def placeholders():
    result = []
    for node, (cx, cy) in SLOT_GRID.items():
        for row in range(2):
            for col in range(3):
                result.append({"node": node,
                               "x": r2(cx + (col - 1) * SLOT_SPACING),
                               "y": r2(cy + (0.5 - row) * SLOT_SPACING)})
    return result


def buildings():
    """The buildings are drawn from the front: a station stands just above its track with its platform
    along the track; a depot stands beside its north-south track."""
    result = []
    stations = iter(STATION_PICTURES)
    depots = iter(DEPOT_PICTURES)
    for node, (_, kind, nx, ny) in enumerate(NODES):
        if kind == STATION:
            # The farm station moves aside a little, clear of the tracks curving up to it.
            shift = 0.6 if node == 10 else 0
            result.append({"node": node, "x": r2(nx + shift), "y": r2(ny + 1.3), "picture": next(stations)})
        elif kind == DEPOT:
            result.append({"node": node, "x": r2(nx + (1.9 if nx > 0 else -1.9)), "y": ny, "picture": next(depots)})
    return result


# Pictures, relative to the assets folder; all are drawn at 128 pixels per map unit.
PICTURES = {
    "meadow": "pictures/map/meadow.png",
    "track": "pictures/track/track.png",
    "rails": "pictures/track/rails.png",  # drawn over every track, so a switch shows all its rails
    "semaphore": "pictures/signals/semaphore-stop.png",  # red and level: the train waits for a tap
    "slot": "pictures/ui/slot.png",
    "locomotive": "pictures/train/locomotive.png",
    "wagons": ["pictures/train/wagon-red.png", "pictures/train/wagon-blue.png", "pictures/train/wagon-yellow.png"],
    "smoke": "pictures/train/smoke.png",
}
SIGN_PICTURES = {0: "pictures/signals/sign-blue.png", 3: "pictures/signals/sign-orange.png",
                 6: "pictures/signals/sign-purple.png", 7: "pictures/signals/sign-teal.png"}
STATION_PICTURES = ["pictures/buildings/station-red.png", "pictures/buildings/station-blue.png",
                    "pictures/buildings/station-yellow.png", "pictures/buildings/station-green.png",
                    "pictures/buildings/station-purple.png"]
DEPOT_PICTURES = ["pictures/buildings/depot-red.png", "pictures/buildings/depot-green.png"]

# name: (picture, radius kept clear, lies flat on the ground, centre above the foot)
SCENERY = {
    "tree": ("pictures/scenery/tree.png", 1.0, False, 2.0 * 0.38),
    "apple-tree": ("pictures/scenery/apple-tree.png", 1.0, False, 2.0 * 0.38),
    "orange-tree": ("pictures/scenery/orange-tree.png", 1.0, False, 2.0 * 0.38),
    "pine": ("pictures/scenery/pine.png", 0.8, False, 2.0 * 0.4),
    "bush": ("pictures/scenery/bush.png", 0.65, False, 0),
    "flowers-red": ("pictures/scenery/flowers-red.png", 0.6, True, 0),
    "flowers-yellow": ("pictures/scenery/flowers-yellow.png", 0.6, True, 0),
    "flowers-violet": ("pictures/scenery/flowers-violet.png", 0.6, True, 0),
    "rocks": ("pictures/scenery/rocks.png", 0.5, True, 0),
    "house-red": ("pictures/scenery/house-red.png", 0.95, False, 1.75 * 0.38),
    "house-blue": ("pictures/scenery/house-blue.png", 0.95, False, 1.75 * 0.38),
    "house-orange": ("pictures/scenery/house-orange.png", 0.95, False, 1.75 * 0.38),
    "hill": ("pictures/scenery/hill.png", 2.0, True, 0),
    "barn": ("pictures/scenery/barn.png", 1.2, False, 1.875 * 0.42),
    "fence": ("pictures/scenery/fence.png", 0.6, False, 0),
    "windmill": ("pictures/scenery/windmill-0.png", 1.3, False, 2.75 * 0.44),
    "pond": ("pictures/scenery/pond.png", 1.6, True, 0),
}
# The sails of a windmill turn through these pictures.
WINDMILL_FRAMES = [f"pictures/scenery/windmill-{i}.png" for i in range(4)]
# Placed first, so the meadow surely has them.
LANDMARKS = ["windmill", "windmill", "barn", "barn", "fence", "fence", "fence", "pond", "pond"]

SCENERY_KINDS = ["tree", "apple-tree", "orange-tree", "pine", "pine", "bush", "bush", "flowers-red", "flowers-yellow",
                 "flowers-violet", "rocks", "house-red", "house-blue", "house-orange", "hill", "pond"]


def scenery(avoid):
    """Scatter scenery over the meadow, clear of tracks, slots, markers and buildings."""
    rng = random.Random(7)
    track_pts = [p for i in range(len(TRACKS)) for p in sample(i, 0.25)]
    placed = []
    half_w, half_h = 34.0, 15.5
    attempts = 0
    while len(placed) < 125 and attempts < 40000:
        attempts += 1
        kind = LANDMARKS[len(placed)] if len(placed) < len(LANDMARKS) else rng.choice(SCENERY_KINDS)
        size = SCENERY[kind][1]
        x, y = rng.uniform(-half_w, half_w), rng.uniform(-half_h, half_h)
        clear = size + 0.9
        if any(math.dist((x, y), p) < clear for p in track_pts):
            continue
        if any(math.dist((x, y), p) < clear + 0.6 for p in avoid):
            continue
        if any(math.dist((x, y), (q["x"], q["y"])) < size + q["size"] for q in placed):
            continue
        placed.append({"kind": kind, "x": r2(x), "y": r2(y), "size": size})
    placed.sort(key=lambda q: (-q["y"], q["x"]))
    pieces = []
    for q in placed:
        piece = {"picture": SCENERY[q["kind"]][0], "x": q["x"], "y": r2(q["y"] + SCENERY[q["kind"]][3]),
                 "ground": SCENERY[q["kind"]][2]}
        if q["kind"] == "windmill":
            piece["frames"] = WINDMILL_FRAMES
            piece["frameSeconds"] = 0.18
        pieces.append(piece)
    return pieces


def check_clearance(slots, signals_, houses):
    """Slots and buildings must stay off the tracks, and a switch's signs apart, so each is easy to hit."""
    track_pts = [p for i in range(len(TRACKS)) for p in sample(i, 0.1)]
    worst = min(min(math.dist((s["x"], s["y"]), p) for p in track_pts) for s in slots)
    if worst < 0.9:
        raise SystemExit(f"a cargo slot is only {worst:.2f} from a track")
    for h in houses:
        near = min(math.dist((h["x"], h["y"]), p) for p in track_pts)
        if near < 1.0:
            raise SystemExit(f"the building of node {h['node']} is only {near:.2f} from a track")
    for sig in signals_:
        pts = [(NODES[sig["node"]][2] + m["x"], NODES[sig["node"]][3] + m["y"]) for m in sig["signs"]]
        for a in range(len(pts)):
            for b in range(a + 1, len(pts)):
                if math.dist(pts[a], pts[b]) < 1.5:
                    raise SystemExit(f"signs of node {sig['node']} are too close together")
    return worst


def main():
    os.makedirs(OUT, exist_ok=True)
    stamp = datetime.now(timezone.utc).strftime("%m/%d/%Y %H:%M:%S")

    nodes = {"dataNode": [{"type": t, "id": i, "x": num(x), "y": num(y)}
                          for i, (_, t, x, y) in enumerate(NODES)],
             "dateTime": stamp}
    paths = {"dataPath": [{"name": track_name(i), "isClosd": False, "autoSetControlPoints": False,
                           "x": [num(p[0]) for p in curve_points(i)],
                           "y": [num(p[1]) for p in curve_points(i)]}
                          for i in range(len(TRACKS))],
             "dateTime": stamp}

    forbidden = {track_name(i): [] for i in range(len(TRACKS))}
    for branches in SWITCHES.values():
        for name in branches:
            forbidden[name] += [other for other in branches if other != name and other not in forbidden[name]]

    sigs = signals()
    slots = placeholders()
    houses = buildings()
    worst = check_clearance(slots, sigs, houses)
    avoid = [(s["x"], s["y"]) for s in slots] + [(b["x"], b["y"]) for b in houses]
    for sig in sigs:
        nx, ny = NODES[sig["node"]][2], NODES[sig["node"]][3]
        avoid += [(nx + m["x"], ny + m["y"]) for m in sig["signs"] + sig["semaphores"]]

    level = {
        "name": "meadow",
        "nodesFile": "nodes",
        "pathsFile": "paths",
        "size": {"x": 64, "y": 27},
        "nodes": [{"id": i, "name": n} for i, (n, _, _, _) in enumerate(NODES)],
        "tracks": [{"name": track_name(i), "firstNode": TRACKS[i][0], "lastNode": TRACKS[i][1],
                    "forbiddenPaths": forbidden[track_name(i)]} for i in range(len(TRACKS))],
        "signals": sigs,
        "cargo": {"library": "cargo/cargo.json", "collectibesOfNode": 6, "nodes": 5,
                  "drag": "sounds/drag.wav", "drop": "sounds/drop.wav", "fail": "sounds/fail.wav",
                  "placeholders": slots},
        "train": {"path": START_TRACK, "direction": "Forward", "location": "LastNode",
                  "coordinatesSpacing": 0.1, "axleSpacing": 10, "wagonSpacing": 5, "speed": 1,
                  "cameraDecay": 1, "wagons": 2,
                  "music": "music/game.ogg", "button": "sounds/click.wav", "trainEngine": "sounds/engine.wav",
                  "trainWhistle": "sounds/whistle.wav", "trainSiding": "sounds/siding.wav",
                  "trainEmpty": "sounds/empty.wav", "voiceIntro": "intro", "voiceFull": "full"},
        "pictures": PICTURES,
        "buildings": houses,
        "scenery": scenery(avoid),
    }

    write_json(os.path.join(OUT, "nodes.json"), nodes)
    write_json(os.path.join(OUT, "paths.json"), paths)
    write_json(os.path.join(OUT, "level.json"), level)
    print(f"meadow: {len(NODES)} nodes, {len(TRACKS)} tracks, {len(slots)} slots, "
          f"{len(level['scenery'])} scenery pieces, nearest slot to a track {worst:.2f}")


if __name__ == "__main__":
    main()
