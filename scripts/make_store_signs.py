#!/usr/bin/env python3
"""Draws the high-bay store's signs into assets/textures: the beam location labels, the aisle boards and the
goods-in board. Plain pixels through zlib, so it needs nothing beyond Python itself."""
import os, struct, zlib

FONT = {  # 5 x 7, rows top to bottom
    'A': ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    'D': ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
    'E': ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    'G': ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
    'I': ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
    'L': ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
    'N': ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    'O': ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    'S': ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    '0': ["01110", "10011", "10101", "11001", "10001", "10001", "01110"],
    '1': ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    '2': ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    '3': ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    '-': ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
    ' ': ["00000"] * 7,
}

def png(path, w, h, px):
    # a box's faces show a picture mirrored left to right, so each is stored mirrored to read right on the faces
    raw = b"".join(b"\x00" + bytes(c for p in reversed(px[y * w:(y + 1) * w]) for c in p) for y in range(h))
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def canvas(w, h, bg): return [bg] * (w * h)

def text(px, w, s, x0, y0, scale, ink):
    for i, ch in enumerate(s):
        for r, row in enumerate(FONT[ch]):
            for c, bit in enumerate(row):
                if bit == "1":
                    for dy in range(scale):
                        for dx in range(scale):
                            px[(y0 + r * scale + dy) * w + x0 + (i * 6 + c) * scale + dx] = ink

def rect(px, w, x0, y0, x1, y1, col):
    for y in range(y0, y1):
        for x in range(x0, x1): px[y * w + x] = col

out = os.path.join(os.path.dirname(__file__), "..", "assets", "textures")
white, black, blue, yellow = (245, 245, 242), (20, 20, 22), (24, 70, 160), (240, 200, 30)

# a beam label: a location code over a bar code
w, h = 64, 24
px = canvas(w, h, white)
text(px, w, "A-0-1", 2, 2, 1, black)
bars = [1, 1, 2, 1, 3, 1, 1, 2, 1, 1, 3, 2, 1, 1, 2, 1, 1, 3, 1, 2, 1, 1, 2, 1]
x = 3
for i, b in enumerate(bars):
    if i % 2 == 0: rect(px, w, x, 12, x + b, 21, black)
    x += b + 1
    if x > w - 4: break
rect(px, w, 40, 2, 62, 10, yellow)
png(os.path.join(out, "rack_label.png"), w, h, px)

# the aisle boards hung at the aisle heads
for n in "123":
    w, h = 96, 48
    px = canvas(w, h, blue)
    rect(px, w, 2, 2, w - 2, 4, white); rect(px, w, 2, h - 4, w - 2, h - 2, white)
    text(px, w, "AISLE", 8, 10, 2, white)
    text(px, w, n, 70, 8, 4, yellow)
    png(os.path.join(out, f"highbay_aisle_{n}.png"), w, h, px)

# the goods-in board over the lane
w, h = 112, 32
px = canvas(w, h, (30, 120, 60))
text(px, w, "GOODS IN", 4, 8, 2, white)
png(os.path.join(out, "goods_in.png"), w, h, px)
