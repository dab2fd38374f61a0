"""Draws the window icon, assets/app/icon.png: the demo's little locomotive on a round sky-blue badge.

Needs Debian's python3 with PIL (python3-pil) and assets/demo/locomotive.png (tools/assets/demo/make-demo-assets.sh).
"""
import os
from PIL import Image, ImageDraw

here = os.path.dirname(os.path.abspath(__file__))
assets = os.path.join(here, "..", "..", "..", "assets")
K, S = 4, 256

badge = Image.new("RGBA", (S * K, S * K), (0, 0, 0, 0))
d = ImageDraw.Draw(badge)
d.ellipse([4 * K, 4 * K, (S - 4) * K, (S - 4) * K], fill=(159, 214, 245, 255), outline=(35, 64, 122, 255), width=8 * K)
d.pieslice([4 * K, 4 * K, (S - 4) * K, (S - 4) * K], 20, 160, fill=(112, 178, 82, 255))
d.arc([4 * K, 4 * K, (S - 4) * K, (S - 4) * K], 0, 360, fill=(35, 64, 122, 255), width=8 * K)
badge = badge.resize((S, S), Image.LANCZOS)

loco = Image.open(os.path.join(assets, "demo", "locomotive.png")).convert("RGBA")
w = 200
loco = loco.resize((w, w * loco.height // loco.width), Image.LANCZOS)
badge.alpha_composite(loco, ((S - loco.width) // 2, (S - loco.height) // 2 + 6))
os.makedirs(os.path.join(assets, "app"), exist_ok=True)
badge.save(os.path.join(assets, "app", "icon.png"))
