#!/usr/bin/env python3
"""Writes the harbour level: assets/levels/harbour/{nodes,paths,level}.json.

A one-way loop on the sandy shore: the train runs north from the depot to the fish market, chooses at the north
switch between the lighthouse and the boat station, meets the other branch again and runs down past the market
station and back along the water to the depot. Run it from anywhere: python3 tools/assets/level/make_harbour.py
"""

from level_kit import DEPOT, INTERSECTION, STATION, Layout

S = "pictures/scenery/"

PLAN = {
    "name": "harbour",
    "size": (56, 30),
    "seed": 11,
    "pieces": 95,
    # name, type, x, y, heading of the train there (degrees), building side (1 left of the heading, -1 right)
    "nodes": [
        ("harbour depot", DEPOT, -26, -3, 90, 1),
        ("fish station", STATION, -16, 9, 0, 1),
        ("north switch", INTERSECTION, -6, 9, 0, 1),
        ("lighthouse station", STATION, 4, 14, 0, 1),
        ("boat station", STATION, 4, 4, 0, 1),
        ("east merge", INTERSECTION, 14, 9, 0, 1),
        ("market station", STATION, 24, -2, -90, 1),
    ],
    "tracks": [(0, 1), (1, 2), (2, 3), (3, 5), (2, 4), (4, 5), (5, 6), (6, 0)],
    "start": (6, 0),
    "choices": {2: [(2, 3), (2, 4)]},
    "merges": {5: [(3, 5), (4, 5)]},
    "signs": {2: "pictures/signals/sign-teal.png"},
    "music": "music/harbour.ogg",
    "pictures": {
        "meadow": "pictures/map/sand.png",
        "track": "pictures/track/track.png",
        "rails": "pictures/track/rails.png",  # drawn over every track, so a switch shows all its rails
        "semaphore": "pictures/signals/semaphore-stop.png",
        "slot": "pictures/ui/slot.png",
        "locomotive": "pictures/train/locomotive.png",
        "wagons": ["pictures/train/wagon-blue.png", "pictures/train/wagon-yellow.png"],
        "smoke": "pictures/train/smoke.png",
        "stations": ["pictures/buildings/station-blue.png", "pictures/buildings/station-red.png",
                     "pictures/buildings/station-yellow.png", "pictures/buildings/station-purple.png"],
        "depots": ["pictures/buildings/depot-green.png"],
    },
    # name: (picture, radius kept clear, lies flat on the ground, centre above the foot)
    "scenery": {
        "lighthouse": (S + "lighthouse.png", 0.9, False, 1.07),
        "boat": (S + "boat.png", 1.4, True, 0),
        "crates": (S + "crates.png", 0.8, False, 0),
        "palm": (S + "palm.png", 1.0, False, 0.96),
        "rocks": (S + "rocks.png", 0.5, True, 0),
        "house-blue": (S + "house-blue.png", 0.95, False, 1.75 * 0.38),
        "house-red": (S + "house-red.png", 0.95, False, 1.75 * 0.38),
        "pond": (S + "pond.png", 1.6, True, 0),
        "bush": (S + "bush.png", 0.65, False, 0),
    },
    "landmarks": ["lighthouse", "lighthouse", "boat", "boat", "boat", "crates", "crates", "crates", "pond", "pond"],
    "kinds": ["palm", "palm", "palm", "boat", "crates", "rocks", "rocks", "house-blue", "house-red", "pond", "bush"],
}

if __name__ == "__main__":
    Layout(PLAN).write()
