#!/usr/bin/env python3
"""Writes the outdoor textures of the free-roam maps into assets/textures (leaf cards, grass, bark, needles).
Pure Python, deterministic: run it again after changing a recipe."""
import math, os, random, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "textures")

def png(name, w, h, px):
    rows = b"".join(b"\0" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(os.path.join(OUT, name + ".png"), "wb") as f: f.write(data)

def noise(seed, period):
    rnd = random.Random(seed)
    g = [[rnd.random() for _ in range(period)] for _ in range(period)]
    def f(x, y):
        xi, yi = int(math.floor(x)), int(math.floor(y)); fx, fy = x - xi, y - yi
        sx, sy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        a = g[yi % period][xi % period]; b = g[yi % period][(xi + 1) % period]
        c = g[(yi + 1) % period][xi % period]; d = g[(yi + 1) % period][(xi + 1) % period]
        return (a + (b - a) * sx) + ((c + (d - c) * sx) - (a + (b - a) * sx)) * sy
    return f

def clamp(v): return max(0, min(255, int(v)))

def grass(size=128):
    n1, n2, n3 = noise(1, 8), noise(2, 16), noise(3, 64)
    px = []
    for y in range(size):
        for x in range(size):
            v = 0.5 * n1(x / 16, y / 16) + 0.3 * n2(x / 8, y / 8) + 0.2 * n3(x / 2, y / 2)
            px += [clamp(150 + 90 * (v - 0.5) - 10), clamp(205 + 70 * (v - 0.5)), clamp(130 + 60 * (v - 0.5)), 255]
    png("grass_field", size, size, px)

def bark(size=64):
    n1, n2 = noise(4, 8), noise(5, 32)
    px = []
    for y in range(size):
        for x in range(size):
            v = 0.6 * n1(x / 4, y / 32) + 0.4 * n2(x / 1.5, y / 6)
            g = 170 + 110 * (v - 0.5)
            px += [clamp(g), clamp(g * 0.86), clamp(g * 0.72), 255]
    png("bark", size, size, px)

def needles(size=64):
    n1 = noise(6, 32)
    px = []
    for y in range(size):
        for x in range(size):
            v = n1(x / 2, y / 2)
            stripe = 0.85 + 0.15 * math.sin((x + y * 0.5) * 1.3)
            g = (170 + 90 * (v - 0.5)) * stripe
            px += [clamp(g * 0.8), clamp(g), clamp(g * 0.78), 255]
    png("needles", size, size, px)

def leaves(size=128):
    # a loose cluster of small leaves, clear between them: cut out on a camera-facing card
    rnd = random.Random(7)
    a = [[0.0] * size for _ in range(size)]
    shade = [[0.0] * size for _ in range(size)]
    c = size / 2
    for _ in range(90):
        r = math.sqrt(rnd.random()) * size * 0.42
        t = rnd.random() * math.tau
        lx, ly = c + r * math.cos(t), c + r * math.sin(t)
        ang = rnd.random() * math.pi
        ln, wd = size * (0.07 + 0.04 * rnd.random()), size * (0.035 + 0.015 * rnd.random())
        tone = 0.7 + 0.3 * rnd.random()
        ca, sa = math.cos(ang), math.sin(ang)
        for y in range(int(ly - ln) - 1, int(ly + ln) + 2):
            for x in range(int(lx - ln) - 1, int(lx + ln) + 2):
                if not (0 <= x < size and 0 <= y < size): continue
                dx, dy = x - lx, y - ly
                u, v = (dx * ca + dy * sa) / ln, (-dx * sa + dy * ca) / wd
                if u * u + v * v <= 1.0:
                    a[y][x] = 1.0
                    shade[y][x] = tone * (0.85 + 0.15 * (1 - abs(v)))
    px = []
    for y in range(size):
        for x in range(size):
            s = shade[y][x]
            px += [clamp(150 * s + 30), clamp(230 * s + 20), clamp(120 * s + 20), 255 if a[y][x] > 0 else 0]
    png("leaves", size, size, px)

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    grass(); bark(); needles(); leaves()
