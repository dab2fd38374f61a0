"""Paths shared by the asset scripts."""

import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ASSETS = os.path.join(ROOT, "assets")


def out(*parts):
    """Absolute path under assets/, creating its folder."""
    path = os.path.join(ASSETS, *parts)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


def rel(path):
    """Path relative to assets/, with forward slashes, as the game loads it."""
    return os.path.relpath(path, ASSETS).replace(os.sep, "/")
