"""Draws the demo emoji atlas (eight faces, 64-pixel cells, 4 x 2 in the top half of a 256 x 256 PNG) and its table
into content/bundle-sources/ArtResources/UI/Emoji. Run from the repository root:
    python3 -m tools.EmojiAtlas.make_atlas
The output is committed; run again after changing this file, then scripts/build-bundles.sh."""
import json, math, os

from tools.content_png import write_png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "bundle-sources", "ArtResources", "UI", "Emoji")

SIZE, CELL = 256, 64
FACES = [  # key, face colour, mouth, eyes
    ("smile", (250, 200, 40), "smile", "dots"), ("laugh", (250, 170, 30), "open", "arcs"),
    ("wink", (245, 210, 60), "smile", "wink"), ("cry", (120, 180, 240), "frown", "tears"),
    ("angry", (230, 70, 50), "frown", "brows"), ("love", (250, 120, 170), "smile", "hearts"),
    ("cool", (90, 200, 120), "flat", "shades"), ("surprise", (190, 130, 240), "o", "dots"),
]
pixels = [[(0, 0, 0, 0)] * SIZE for _ in range(SIZE)]

def put(x, y, c):
    if 0 <= x < SIZE and 0 <= y < SIZE: pixels[y][x] = c + (255,) if len(c) == 3 else c

def face(ox, oy, colour, mouth, eyes):
    dark = (70, 40, 20)
    for y in range(CELL):
        for x in range(CELL):
            dx, dy = x - 31.5, y - 31.5
            d = math.hypot(dx, dy)
            if d <= 28: put(ox + x, oy + y, colour)
            elif d <= 30: put(ox + x, oy + y, dark)
            if d > 28: continue
            # mouth (y grows downwards)
            if mouth == "smile" and 15 <= math.hypot(dx, dy + 6) <= 18 and dy > 4: put(ox + x, oy + y, dark)
            if mouth == "frown" and 14 <= math.hypot(dx, dy - 24) <= 17 and dy > 10 and abs(dx) < 13: put(ox + x, oy + y, dark)
            if mouth == "open" and math.hypot(dx / 1.4, dy - 10) <= 8 and dy > 6: put(ox + x, oy + y, dark)
            if mouth == "flat" and 11 <= dy <= 14 and abs(dx) < 11: put(ox + x, oy + y, dark)
            if mouth == "o" and math.hypot(dx, dy - 11) <= 6: put(ox + x, oy + y, dark)
            for ex in (-10, 10):
                e = math.hypot(dx - ex, dy + 8)
                if eyes in ("dots", "tears") and e <= 4: put(ox + x, oy + y, dark)
                if eyes == "tears" and abs(dx - ex) <= 2 and -4 <= dy <= 8: put(ox + x, oy + y, (40, 110, 230))
                if eyes == "arcs" and 4 <= e <= 6 and dy < -8: put(ox + x, oy + y, dark)
                if eyes == "wink" and ((ex < 0 and e <= 4) or (ex > 0 and abs(dy + 8) <= 1 and abs(dx - ex) <= 5)): put(ox + x, oy + y, dark)
                if eyes == "brows" and e <= 3.5 or (eyes == "brows" and abs((dy + 15) + (dx - ex) * (0.5 if ex < 0 else -0.5)) <= 1.5 and abs(dx - ex) <= 6): put(ox + x, oy + y, dark)
                if eyes == "hearts" and (math.hypot(dx - ex - 2.5, dy + 10) <= 3 or math.hypot(dx - ex + 2.5, dy + 10) <= 3 or (abs(dx - ex) + (dy + 9) * 0.9 <= 5 and dy + 9 >= 0)): put(ox + x, oy + y, (220, 30, 60))
                if eyes == "shades" and abs(dy + 8) <= 4 and abs(dx - ex) <= 8: put(ox + x, oy + y, (20, 20, 30))

rows = []
for i, (key, colour, mouth, eyes) in enumerate(FACES):
    col, row = i % 4, i // 4
    face(col * CELL, row * CELL, colour, mouth, eyes)
    # Cells in texture coordinates with v upwards: row 0 is the top of the image.
    rows.append({"name": key, "key": "{" + key + "}", "frames": 1, "x": col * 0.25, "y": 1 - (row + 1) * 0.25, "size": 0.25})

write_png(os.path.join(OUT, "EmojiAtlas.png"), SIZE, SIZE, bytes(v for line in pixels for p in line for v in p))
table = {"type": "Host.UI.Emoji.EmojiScriptableObject", "fields": {"infos": rows}}
with open(os.path.join(OUT, "EmojiTable.asset"), "w") as f:
    f.write(json.dumps(table, indent=2) + "\n")
