"""Pictures for the Python content tools: RGBA pixels, (0, 0) at the top left, written as PNG files (8-bit RGBA,
unfiltered rows, zlib level 9, so that the same pixels always give the same bytes)."""
import os, struct, zlib


def write_png(path, width, height, rgba):
    """rgba: width * height * 4 bytes, row after row from the top."""
    stride = width * 4
    rows = b"".join(b"\x00" + bytes(rgba[j * stride:(j + 1) * stride]) for j in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path) or ".", exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


class Picture:
    """A picture to draw on, filled with one colour (transparent by default); drawing outside it is cut off."""

    def __init__(self, w, h, c=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = bytearray(bytes(c) * (w * h))

    def put(self, i, j, c):
        if 0 <= i < self.w and 0 <= j < self.h:
            o = (j * self.w + i) * 4
            self.px[o:o + 4] = bytes(c)

    def rect(self, x, y, w, h, c, border=None):
        """Fills a rectangle; with a border colour, its outer two pixels take that colour."""
        for j in range(max(0, y), min(self.h, y + h)):
            for i in range(max(0, x), min(self.w, x + w)):
                edge = border is not None and (i < x + 2 or i >= x + w - 2 or j < y + 2 or j >= y + h - 2)
                self.put(i, j, border if edge else c)

    def disc(self, cx, cy, r, c):
        """Fills the pixels whose centres lie within r of (cx, cy)."""
        for j in range(int(cy - r) - 1, int(cy + r) + 2):
            for i in range(int(cx - r) - 1, int(cx + r) + 2):
                if (i - cx + 0.5) ** 2 + (j - cy + 0.5) ** 2 <= r * r:
                    self.put(i, j, c)

    def png(self, path):
        write_png(path, self.w, self.h, self.px)
