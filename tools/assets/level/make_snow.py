#!/usr/bin/env python3
"""Writes the snowy hills level: assets/levels/snow/{nodes,paths,level}.json.

A one-way loop through the snow, run the other way round from the harbour: south from the depot to the ski
station, a choice at the south switch between the frozen lake and the straight way, north past the village,
another choice at the north switch between the cabin and the straight way, and back west to the depot.
Run it from anywhere: python3 tools/assets/level/make_snow.py
"""

from level_kit import DEPOT, INTERSECTION, STATION, Layout

S = "pictures/scenery/"

PLAN = {
    "name": "snow",
    "size": (56, 34),
    "seed": 12,
    "pieces": 105,
    "nodes": [
        ("snow depot", DEPOT, -26, 2, -90, -1),
        ("ski station", STATION, -14, -10, 0, 1),
        ("south switch", INTERSECTION, -4, -10, 0, 1),
        ("frozen lake station", STATION, 5, -15, 0, 1),
        ("south merge", INTERSECTION, 14, -10, 0, 1),
        ("village station", STATION, 24, 1, 90, 1),
        ("north switch", INTERSECTION, 14, 11, 180, 1),
        ("cabin station", STATION, 4, 16, 180, -1),
        ("north merge", INTERSECTION, -8, 11, 180, 1),
    ],
    "tracks": [(0, 1), (1, 2), (2, 3), (3, 4), (2, 4), (4, 5), (5, 6), (6, 7), (7, 8), (6, 8), (8, 0)],
    "start": (8, 0),
    "choices": {2: [(2, 3), (2, 4)], 6: [(6, 7), (6, 8)]},
    "merges": {4: [(3, 4), (2, 4)], 8: [(7, 8), (6, 8)]},
    "signs": {2: "pictures/signals/sign-blue.png", 6: "pictures/signals/sign-purple.png"},
    "music": "music/snow.ogg",
    "pictures": {
        "meadow": "pictures/map/snow.png",
        "track": "pictures/track/track.png",
        "rails": "pictures/track/rails.png",  # drawn over every track, so a switch shows all its rails
        "semaphore": "pictures/signals/semaphore-stop.png",
        "slot": "pictures/ui/slot.png",
        "locomotive": "pictures/train/locomotive.png",
        "wagons": ["pictures/train/wagon-red.png", "pictures/train/wagon-yellow.png"],
        "smoke": "pictures/train/smoke.png",
        "stations": ["pictures/buildings/station-green.png", "pictures/buildings/station-purple.png",
                     "pictures/buildings/station-red.png", "pictures/buildings/station-blue.png"],
        "depots": ["pictures/buildings/depot-red.png"],
    },
    "scenery": {
        "snowy-pine": (S + "snowy-pine.png", 0.8, False, 0.8),
        "snowman": (S + "snowman.png", 0.7, False, 0.74),
        "cabin": (S + "cabin.png", 1.1, False, 0.7),
        "drift": (S + "drift.png", 1.2, True, 0),
        "frozen-pond": (S + "frozen-pond.png", 1.6, True, 0),
        "rocks": (S + "rocks.png", 0.5, True, 0),
    },
    "landmarks": ["snowman", "snowman", "snowman", "cabin", "cabin", "frozen-pond", "frozen-pond"],
    "kinds": ["snowy-pine", "snowy-pine", "snowy-pine", "snowy-pine", "drift", "drift", "rocks", "snowman", "cabin"],
}

if __name__ == "__main__":
    Layout(PLAN).write()
