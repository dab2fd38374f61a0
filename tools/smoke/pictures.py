"""What the smoke drive asks of its screenshots: drawn (many colours) and different from the stage before."""
import importlib.util
import os

_source = importlib.util.spec_from_file_location(
    "png_colours", os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "png-colours.py"))
_png = importlib.util.module_from_spec(_source)
_source.loader.exec_module(_png)


class Picture:
    def __init__(self, path):
        self.path = path
        self.width, self.height, self.bpp, self.rows = _png.read(path)

    def colours(self):
        seen = set()
        bpp = self.bpp
        for row in self.rows:
            for x in range(0, len(row), bpp):
                seen.add(row[x:x + 3])
        return len(seen)

    def changed_share(self, other, tolerance=12):
        """Share of pixels whose colour moved by more than `tolerance` in some channel (1.0 if the sizes differ)."""
        if (self.width, self.height) != (other.width, other.height):
            return 1.0
        changed = 0
        for a, b in zip(self.rows, other.rows):
            if a == b:
                continue
            pa, pb = self.bpp, other.bpp
            for i in range(self.width):
                x, y = i * pa, i * pb
                if (abs(a[x] - b[y]) > tolerance or abs(a[x + 1] - b[y + 1]) > tolerance
                        or abs(a[x + 2] - b[y + 2]) > tolerance):
                    changed += 1
        return changed / (self.width * self.height)
