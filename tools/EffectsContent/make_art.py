#!/usr/bin/env python3
"""Writes the effects demo's pictures and the character's atlas asset: the explosion's 8 x 8 sheet
(content/bundle-sources/ArtResources/Effects/explosion_sheet.png), the character's atlas picture and its asset
listing the atlas regions (content/bundle-sources/ArtResources/Characters/hero.atlas.png, hero.asset).
Run from anywhere:
    python3 tools/EffectsContent/make_art.py
The output is committed; run again after changing this file, then scripts/build-bundles.sh."""
import json, math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
ART = os.path.join(ROOT, "content", "bundle-sources", "ArtResources")


class Picture:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)

    def put(self, i, j, c):
        if 0 <= i < self.w and 0 <= j < self.h:
            o = (j * self.w + i) * 4
            self.px[o:o + 4] = bytes(c)

    def rect(self, x, y, w, h, c, border=None):
        for j in range(y, y + h):
            for i in range(x, x + w):
                edge = border is not None and (i < x + 2 or i >= x + w - 2 or j < y + 2 or j >= y + h - 2)
                self.put(i, j, border if edge else c)

    def disc(self, cx, cy, r, c):
        for j in range(int(cy - r) - 1, int(cy + r) + 2):
            for i in range(int(cx - r) - 1, int(cx + r) + 2):
                if (i - cx + 0.5) ** 2 + (j - cy + 0.5) ** 2 <= r * r:
                    self.put(i, j, c)

    def png(self, path):
        rows = b"".join(b"\x00" + bytes(self.px[j * self.w * 4:(j + 1) * self.w * 4]) for j in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)


def lerp(a, b, t):
    return tuple(int(round(x + (y - x) * t)) for x, y in zip(a, b))


# ---------------------------------------------------------------- the explosion: 64 frames, 64 px each

def explosion():
    tile, tiles = 64, 8
    p = Picture(tile * tiles, tile * tiles)
    for f in range(tiles * tiles):
        t = f / (tiles * tiles - 1)
        cx, cy = (f % tiles) * tile + tile / 2, (f // tiles) * tile + tile / 2
        # A ring of fire that grows and darkens around a core that stays orange, so that every frame shows it.
        ring = lerp((255, 225, 100), (190, 45, 20), t) + (int(255 * (1 - 0.5 * t)),)
        p.disc(cx, cy, 12 + 18 * t, ring)
        p.disc(cx, cy, 10, (255, 150, 40, 255))
    p.png(os.path.join(ART, "Effects", "explosion_sheet.png"))


# ---------------------------------------------------------------- the character's atlas

SIZE = 256
SKIN = (240, 200, 160, 255)
OUTLINE = (40, 30, 30, 255)
REGIONS = {
    # name: (x, y, width, height) in pixels from the top left, fill colour
    "torso": ((0, 0, 90, 110), (150, 70, 200, 255)),
    "head": ((96, 0, 68, 68), SKIN),
    "helmet": ((170, 0, 72, 72), (170, 170, 190, 255)),
    "hood": ((96, 76, 72, 76), (40, 110, 60, 255)),
    "leg": ((0, 116, 32, 100), (90, 60, 40, 255)),
    "arm": ((40, 116, 24, 80), SKIN),
    "sword": ((176, 80, 20, 120), (220, 220, 235, 255)),
    "dagger": ((204, 80, 16, 60), (200, 170, 60, 255)),
}


def atlas():
    p = Picture(SIZE, SIZE)
    for name, ((x, y, w, h), colour) in REGIONS.items():
        p.rect(x, y, w, h, colour, OUTLINE)
        if name in ("head", "helmet", "hood"):
            # Two eyes in the lower half of the face.
            for ex in (x + w * 0.35, x + w * 0.65):
                p.disc(ex, y + h * 0.6, 4, OUTLINE)
    p.png(os.path.join(ART, "Characters", "hero.atlas.png"))
    regions = [{"Name": name, "Area": [round(x / SIZE, 6), round((SIZE - y - h) / SIZE, 6), round(w / SIZE, 6), round(h / SIZE, 6)]}
               for name, ((x, y, w, h), _) in REGIONS.items()]
    asset = {
        "type": "Engine.Skeletal.SkeletonAsset",
        "fields": {
            "SkeletonFile": {"asset": "ArtResources/Characters/hero.skeleton.json"},
            "Atlas": {"asset": "ArtResources/Characters/hero.atlas.png"},
            "Regions": regions,
        },
    }
    with open(os.path.join(ART, "Characters", "hero.asset"), "w") as f:
        json.dump(asset, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    os.makedirs(os.path.join(ART, "Effects"), exist_ok=True)
    explosion()
    atlas()
