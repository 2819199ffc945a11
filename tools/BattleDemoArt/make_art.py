"""Draws the battle demo's art into content/Resources/Battle: the ground map (960 x 540, shown at 1920 x 1080 map
pixels, a grid line every 32 map pixels), a wall stone, a roof tile, a zone disc and round unit tokens.
Run from the repository root:
    python3 -m tools.BattleDemoArt.make_art
The output is committed; run again after changing this file."""
import os, sys

from tools.content_png import write_png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Resources", "Battle")

def png(path, width, height, pixel):
    write_png(path, width, height, bytes(v for y in range(height) for x in range(width) for v in pixel(x, y)))

def ground(x, y):
    # Grass with a faint noise, a darker line at every 16 texels, and a sandy border round the map.
    n = ((x * 7919 + y * 104729) >> 3) % 9
    if x < 6 or y < 6 or x >= 954 or y >= 534:
        return (176, 150, 96, 255)
    if x % 16 == 0 or y % 16 == 0:
        return (52, 96, 48, 255)
    return (78 + n, 134 + n, 66 + n // 2, 255)

def wall(x, y):
    # Stones of 16 x 8 texels with mortar between them, every other row offset by half a stone.
    shift = 8 if (y // 8) % 2 else 0
    if y % 8 == 0 or (x + shift) % 16 == 0:
        return (70, 66, 62, 255)
    n = ((x + shift) // 16 * 31 + y // 8 * 17) % 20
    return (128 + n, 122 + n, 116 + n, 255)

def roof(x, y):
    # Red tiles in rows with a dark ridge line down the middle.
    if abs(x - 32) < 2:
        return (70, 24, 20, 255)
    if y % 8 < 2:
        return (120, 36, 28, 255)
    n = (x // 8 + y // 8) % 3 * 8
    return (178 + n, 62 + n, 44, 255)

def token(colour):
    def pixel(x, y):
        dx, dy = x - 31.5, y - 31.5
        r = (dx * dx + dy * dy) ** 0.5
        if r > 30:
            return (0, 0, 0, 0)
        if r > 26:
            return (30, 24, 20, 255)
        light = 1.15 if dx + dy < -10 else 1.0
        return tuple(min(255, int(c * light)) for c in colour) + (255,)
    return pixel

def zone(x, y):
    # A white disc with a solid rim, tinted by its sprite's colour (trigger zones, the on-screen stick).
    r = ((x + 0.5 - 32) ** 2 + (y + 0.5 - 32) ** 2) ** 0.5 / 32
    if r > 1:
        return (255, 255, 255, 0)
    return (255, 255, 255, 255 if r > 0.86 else 150)

def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "ground.png"), 960, 540, ground)
    png(os.path.join(OUT, "wall.png"), 64, 64, wall)
    png(os.path.join(OUT, "roof.png"), 64, 64, roof)
    png(os.path.join(OUT, "zone.png"), 64, 64, zone)
    for name, colour in [("player", (60, 140, 250)), ("red", (230, 70, 60)), ("gold", (240, 200, 60)), ("violet", (170, 100, 230))]:
        png(os.path.join(OUT, "unit_" + name + ".png"), 64, 64, token(colour))

if __name__ == "__main__":
    sys.exit(main())
