"""Writes a level folder (nodes.json, paths.json, level.json) from a short description of a one-way loop: its
nodes with the heading the train has there, its tracks, the junctions where the player chooses a branch and the
merges where the branches meet again. Every track is one cubic curve whose control points leave and reach each
node along its heading, so tracks meet smoothly; stations get their building on one side of the track, their
six cargo slots on the other, and a semaphore beside each track; each choice gets a sign per branch.

Used by make_harbour.py and make_snow.py; the meadow has its own script (make_meadow.py).
"""

import json
import math
import os
import random
from datetime import datetime, timezone

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))

INTERSECTION, DEPOT, STATION = 0, 1, 2

SLOT_SPACING = 1.4


def letter(index):
    return chr(ord("a") + index)


def r2(v):
    return round(v, 2)


def num(v):
    """JSON number the way the game's storage prints a 32-bit float: no trailing .0 on whole values."""
    v = round(v, 3)
    return int(v) if float(v).is_integer() else v


class Layout:
    """plan: name, size, nodes [(name, type, x, y, heading degrees, side)], tracks [(first, last)], start (ends),
    choices {node: [(first, last) of each branch]}, merges (the same), pictures, scenery kinds, music."""

    def __init__(self, plan):
        self.plan = plan
        self.nodes = plan["nodes"]
        self.tracks = plan["tracks"]

    def track_name(self, i):
        first, last = self.tracks[i]
        return f"{letter(i)} {first}\u2192{last}"

    def by_ends(self, ends):
        return self.track_name(self.tracks.index(tuple(ends)))

    def heading(self, node):
        h = math.radians(self.nodes[node][4])
        return math.cos(h), math.sin(h)

    def at(self, node):
        return self.nodes[node][2], self.nodes[node][3]

    def curve_points(self, i):
        first, last = self.tracks[i]
        (ax, ay), (bx, by) = self.at(first), self.at(last)
        reach = min(math.dist((ax, ay), (bx, by)) / 3, self.plan.get("reach", 8.0))
        (ux, uy), (vx, vy) = self.heading(first), self.heading(last)
        return [(ax, ay), (ax + ux * reach, ay + uy * reach), (bx - vx * reach, by - vy * reach), (bx, by)]

    def sample(self, i, step=0.05):
        p = self.curve_points(i)
        dense = []
        for k in range(801):
            t = k / 800
            u = 1 - t
            dense.append((u**3 * p[0][0] + 3 * u * u * t * p[1][0] + 3 * u * t * t * p[2][0] + t**3 * p[3][0],
                          u**3 * p[0][1] + 3 * u * u * t * p[1][1] + 3 * u * t * t * p[2][1] + t**3 * p[3][1]))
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

    def along(self, i, from_node, distance):
        pts = self.sample(i)
        if self.tracks[i][0] != from_node:
            pts = pts[::-1]
        travelled = 0.0
        for a, b in zip(pts, pts[1:]):
            travelled += math.dist(a, b)
            if travelled >= distance:
                return b, math.degrees(math.atan2(b[1] - a[1], b[0] - a[0]))
        raise ValueError(f"track {self.track_name(i)} is shorter than {distance}")

    def tracks_at(self, node):
        return [i for i, (f, l) in enumerate(self.tracks) if node in (f, l)]

    def normal(self, node):
        """The side of the track a station's building stands on: left of its heading, or right with side -1."""
        ux, uy = self.heading(node)
        side = self.nodes[node][5]
        return -uy * side, ux * side

    # ------------------------------------------------------------ content

    def signals(self):
        result = []
        for node, branches in self.plan["choices"].items():
            nx, ny = self.at(node)
            signs = []
            for ends in branches:
                i = self.tracks.index(tuple(ends))
                (x, y), heading = self.along(i, node, 3.5)
                signs.append({"path": self.track_name(i), "x": r2(x - nx), "y": r2(y - ny), "angle": r2(heading),
                              "picture": self.plan["signs"][node]})
            result.append({"node": node, "voice": "", "signs": signs, "semaphores": []})
        for node, (_, kind, nx, ny, _, _) in enumerate(self.nodes):
            if kind == STATION:
                px, py = self.normal(node)
                semaphores = []
                for i in self.tracks_at(node):
                    (x, y), _ = self.along(i, node, 2.6)
                    semaphores.append({"path": self.track_name(i), "x": r2(x + px * 1.4 - nx), "y": r2(y + py * 1.4 - ny),
                                       "angle": 0, "picture": self.plan["pictures"]["semaphore"]})
                result.append({"node": node, "voice": "", "signs": [], "semaphores": semaphores})
            elif kind == DEPOT:
                result.append({"node": node, "voice": "depot-2", "signs": [], "semaphores": []})
        result.sort(key=lambda s: s["node"])
        return result

    def placeholders(self):
        result = []
        for node, (_, kind, nx, ny, _, _) in enumerate(self.nodes):
            if kind != STATION:
                continue
            px, py = self.normal(node)
            away = 3.05 + 0.6 * abs(px)
            cx, cy = nx - px * away, ny - py * away
            for row in range(2):
                for col in range(3):
                    result.append({"node": node, "x": r2(cx + (col - 1) * SLOT_SPACING),
                                   "y": r2(cy + (0.5 - row) * SLOT_SPACING)})
        return result

    def buildings(self):
        result = []
        stations = iter(self.plan["pictures"]["stations"])
        depots = iter(self.plan["pictures"]["depots"])
        for node, (_, kind, nx, ny, _, _) in enumerate(self.nodes):
            px, py = self.normal(node)
            if kind == STATION:
                away = 1.3 + 0.6 * abs(px)
                result.append({"node": node, "x": r2(nx + px * away), "y": r2(ny + py * away), "picture": next(stations)})
            elif kind == DEPOT:
                result.append({"node": node, "x": r2(nx + px * 1.9), "y": r2(ny + py * 1.9), "picture": next(depots)})
        return result

    def scenery(self, avoid):
        kinds = self.plan["scenery"]
        rng = random.Random(self.plan["seed"])
        track_pts = [p for i in range(len(self.tracks)) for p in self.sample(i, 0.25)]
        placed = []
        half_w, half_h = self.plan["size"][0] / 2 + 2, self.plan["size"][1] / 2 + 2
        landmarks = self.plan["landmarks"]
        attempts = 0
        while len(placed) < self.plan["pieces"] and attempts < 40000:
            attempts += 1
            kind = landmarks[len(placed)] if len(placed) < len(landmarks) else rng.choice(self.plan["kinds"])
            size = kinds[kind][1]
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
        return [{"picture": kinds[q["kind"]][0], "x": q["x"], "y": r2(q["y"] + kinds[q["kind"]][3]),
                 "ground": kinds[q["kind"]][2]} for q in placed]

    def check_clearance(self, slots, houses):
        track_pts = [p for i in range(len(self.tracks)) for p in self.sample(i, 0.1)]
        worst = min(min(math.dist((s["x"], s["y"]), p) for p in track_pts) for s in slots)
        if worst < 0.9:
            raise SystemExit(f"{self.plan['name']}: a cargo slot is only {worst:.2f} from a track")
        for h in houses:
            near = min(math.dist((h["x"], h["y"]), p) for p in track_pts)
            if near < 1.0:
                raise SystemExit(f"{self.plan['name']}: the building of node {h['node']} is only {near:.2f} from a track")
        return worst

    def write(self):
        plan = self.plan
        folder = os.path.join(ROOT, "assets", "levels", plan["name"])
        os.makedirs(folder, exist_ok=True)
        stamp = datetime.now(timezone.utc).strftime("%m/%d/%Y %H:%M:%S")
        nodes = {"dataNode": [{"type": n[1], "id": i, "x": num(n[2]), "y": num(n[3])} for i, n in enumerate(self.nodes)],
                 "dateTime": stamp}
        paths = {"dataPath": [{"name": self.track_name(i), "isClosd": False, "autoSetControlPoints": False,
                               "x": [num(p[0]) for p in self.curve_points(i)],
                               "y": [num(p[1]) for p in self.curve_points(i)]} for i in range(len(self.tracks))],
                 "dateTime": stamp}
        forbidden = {self.track_name(i): [] for i in range(len(self.tracks))}
        for groups in (plan["choices"], plan["merges"]):
            for branches in groups.values():
                names = [self.by_ends(b) for b in branches]
                for name in names:
                    forbidden[name] += [o for o in names if o != name and o not in forbidden[name]]
        sigs = self.signals()
        slots = self.placeholders()
        houses = self.buildings()
        worst = self.check_clearance(slots, houses)
        avoid = [(s["x"], s["y"]) for s in slots] + [(b["x"], b["y"]) for b in houses]
        for sig in sigs:
            nx, ny = self.at(sig["node"])
            avoid += [(nx + m["x"], ny + m["y"]) for m in sig["signs"] + sig["semaphores"]]
        stations = sum(1 for n in self.nodes if n[1] == STATION)
        level = {
            "name": plan["name"],
            "nodesFile": "nodes",
            "pathsFile": "paths",
            "size": {"x": plan["size"][0], "y": plan["size"][1]},
            "nodes": [{"id": i, "name": n[0]} for i, n in enumerate(self.nodes)],
            "tracks": [{"name": self.track_name(i), "firstNode": f, "lastNode": l,
                        "forbiddenPaths": forbidden[self.track_name(i)]} for i, (f, l) in enumerate(self.tracks)],
            "signals": sigs,
            "cargo": {"library": "cargo/cargo.json", "collectibesOfNode": 6, "nodes": stations,
                      "drag": "sounds/drag.wav", "drop": "sounds/drop.wav", "fail": "sounds/fail.wav",
                      "placeholders": slots},
            "train": {"path": self.by_ends(plan["start"]), "direction": "Forward", "location": "LastNode",
                      "coordinatesSpacing": 0.1, "axleSpacing": 10, "wagonSpacing": 5, "speed": 1,
                      "cameraDecay": 1, "wagons": 2,
                      "music": plan["music"], "button": "sounds/click.wav", "trainEngine": "sounds/engine.wav",
                      "trainWhistle": "sounds/whistle.wav", "trainSiding": "sounds/siding.wav",
                      "trainEmpty": "sounds/empty.wav", "voiceIntro": "intro", "voiceFull": "full"},
            "pictures": {k: v for k, v in plan["pictures"].items() if k not in ("stations", "depots")},
            "buildings": houses,
            "scenery": self.scenery(avoid),
        }
        for file, value in (("nodes.json", nodes), ("paths.json", paths), ("level.json", level)):
            with open(os.path.join(folder, file), "w", encoding="utf-8", newline="\n") as f:
                f.write(json.dumps(value, indent=2, ensure_ascii=False))
        print(f"{plan['name']}: {len(self.nodes)} nodes, {len(self.tracks)} tracks, {len(slots)} slots, "
              f"{len(level['scenery'])} scenery pieces, nearest slot to a track {worst:.2f}")
