"""Writes the effects demo's pictures and the character's atlas asset: the explosion's 8 x 8 sheet
(content/bundle-sources/ArtResources/Effects/explosion_sheet.png), the character's atlas picture and its asset
listing the atlas regions (content/bundle-sources/ArtResources/Characters/hero.atlas.png, hero.asset).
Run from the repository root:
    python3 -m tools.EffectsContent.make_art
The output is committed; run again after changing this file, then scripts/build-bundles.sh."""
import json, os

from tools.content_png import Picture

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
ART = os.path.join(ROOT, "content", "bundle-sources", "ArtResources")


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
