#!/usr/bin/env python3
"""Draws the map screen's sprites (tiles, hero, guard, crystal, pads, dots, joystick) and writes them as PNGs.

Python 3 standard library only: every shape is an inside-test sampled 4 x 4 times per pixel (smooth edges
without a drawing library), the noise is a seeded hash, the PNG writer is zlib + struct. The output is
deterministic, so re-running it leaves the committed pictures byte for byte as they are.

    python3 content/art/make_sprites.py            # writes content/demo/images/game (content/demo-v2 takes them from there)

Colour rules the game's view code relies on:
- tiles, crystal and pad are drawn in their final colours (the view tints them white);
- the hero is drawn in colour and tinted white, red while hurt, half transparent in the grass;
- the guard is drawn in light greys so that the view's tint (red patrol, orange chase, purple return) is its colour;
- the hero and the guard face up (north): the view turns them toward where they walk.
"""
import math
import os
import struct
import sys
import zlib

SS = 4  # samples per pixel along each axis


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]  # straight (not premultiplied) RGBA, 0..1

    def blend(self, x, y, rgb, a):
        if a <= 0 or x < 0 or y < 0 or x >= self.w or y >= self.h:
            return
        p = self.px[y * self.w + x]
        da = p[3]
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        for i in range(3):
            p[i] = (rgb[i] * a + p[i] * da * (1 - a)) / oa
        p[3] = oa

    def shape(self, inside, rgb, alpha=1.0, box=None):
        """Paints `rgb` where inside(x, y) holds (x, y in pixels, pixel centres at +0.5), with smoothed edges."""
        rgb = hex_rgb(rgb) if isinstance(rgb, str) else rgb
        x0, y0, x1, y1 = box or (0, 0, self.w, self.h)
        x0, y0 = max(0, int(math.floor(x0))), max(0, int(math.floor(y0)))
        x1, y1 = min(self.w, int(math.ceil(x1))), min(self.h, int(math.ceil(y1)))
        step = 1.0 / SS
        for y in range(y0, y1):
            for x in range(x0, x1):
                n = 0
                for sy in range(SS):
                    for sx in range(SS):
                        if inside(x + (sx + 0.5) * step, y + (sy + 0.5) * step):
                            n += 1
                if n:
                    self.blend(x, y, rgb, alpha * n / (SS * SS))

    def each(self, fn):
        """fn(x, y, rgba) -> rgba for every pixel (textures, shading)."""
        for y in range(self.h):
            for x in range(self.w):
                i = y * self.w + x
                self.px[i] = list(fn(x, y, self.px[i]))

    def png(self):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw.extend(int(round(max(0.0, min(1.0, c)) * 255)) for c in p)
        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
        return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


def hex_rgb(h):
    n = int(h.lstrip("#"), 16)
    return ((n >> 16 & 255) / 255, (n >> 8 & 255) / 255, (n & 255) / 255)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def shade(rgb, k):
    """k > 0 lightens toward white, k < 0 darkens toward black."""
    return mix(rgb, (1, 1, 1), k) if k >= 0 else mix(rgb, (0, 0, 0), -k)


def hash01(*v):
    h = 2166136261
    for n in v:
        h = ((h ^ (int(n) & 0xFFFFFFFF)) * 16777619) & 0xFFFFFFFF
    h ^= h >> 13
    h = (h * 1274126177) & 0xFFFFFFFF
    return (h & 0xFFFFFF) / 0xFFFFFF


def value_noise(x, y, cell, seed, period):
    """Smooth noise that wraps every `period` cells, so a tile repeats without a seam."""
    gx, gy = x / cell, y / cell
    ix, iy = int(math.floor(gx)), int(math.floor(gy))
    fx, fy = gx - ix, gy - iy
    fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
    def at(i, j):
        return hash01(i % period, j % period, seed)
    top = at(ix, iy) + (at(ix + 1, iy) - at(ix, iy)) * fx
    bottom = at(ix, iy + 1) + (at(ix + 1, iy + 1) - at(ix, iy + 1)) * fx
    return top + (bottom - top) * fy


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def ring(cx, cy, r0, r1):
    return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1


def rrect(x0, y0, x1, y1, r):
    def inside(x, y):
        if not (x0 <= x <= x1 and y0 <= y <= y1):
            return False
        dx = max(x0 + r - x, 0, x - (x1 - r))
        dy = max(y0 + r - y, 0, y - (y1 - r))
        return dx * dx + dy * dy <= r * r
    return inside


def polygon(points):
    def inside(x, y):
        c = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                c = not c
            j = i
        return c
    return inside


def outline(c, inside, rgb, width, alpha=1.0):
    """A dark rim: the shape grown by `width` pixels, painted first so the shape covers its middle."""
    offsets = [(math.cos(a) * width, math.sin(a) * width) for a in [k * math.pi / 4 for k in range(8)]]
    c.shape(lambda x, y: inside(x, y) or any(inside(x + dx, y + dy) for dx, dy in offsets), rgb, alpha)


# Tiles ---------------------------------------------------------------------------------------------------------

T = 64  # tile sprites: one map tile


def floor():
    """Two tiles by two of flagstones (the view repeats it over the whole map): it wraps without a seam."""
    F = 2 * T
    c = Canvas(F, F)
    base = hex_rgb("#4d5a4b")
    def texture(x, y, _):
        n = 0.6 * value_noise(x, y, 8, 11, F // 8) + 0.4 * value_noise(x, y, 4, 23, F // 4)
        k = (n - 0.5) * 0.22
        # Slabs half a tile square, each row shifted, each slab a shade of its own.
        row = y // 32
        sx, sy = (x + (row % 2) * 16) % 32, y % 32
        k += (hash01((x + (row % 2) * 16) // 32 % (F // 32), row, 3) - 0.5) * 0.08
        if sx < 1 or sy < 1:
            k -= 0.11
        elif sx < 2 or sy < 2:
            k += 0.035
        return (*shade(base, k), 1.0)
    c.each(texture)
    # A few pebbles.
    for i in range(12):
        px, py = hash01(i, 1) * (F - 8) + 4, hash01(i, 2) * (F - 8) + 4
        r = 1.0 + hash01(i, 3) * 1.6
        c.shape(circle(px, py, r), shade(base, -0.3), 0.6, (px - 4, py - 4, px + 4, py + 4))
        c.shape(circle(px - 0.4, py - 0.5, r * 0.6), shade(base, 0.25), 0.5, (px - 4, py - 4, px + 4, py + 4))
    return c


def wall(face=False):
    """Bricks seen from above; `face`: the wall's lower edge shows its front (a floor lies beyond it)."""
    c = Canvas(T, T)
    mortar = hex_rgb("#13151f")
    brick = hex_rgb("#262b3e")
    c.shape(lambda x, y: True, mortar)
    rows = 4
    h = T / rows
    for r in range(rows):
        offset = 0 if r % 2 == 0 else T / 4
        for b in range(-1, 3):
            x0 = b * T / 2 + offset + 1.5
            x1 = x0 + T / 2 - 3
            y0 = r * h + 1.5
            y1 = y0 + h - 3
            tone = (hash01(r, b % 2, 5) - 0.5) * 0.18
            col = shade(brick, tone)
            c.shape(rrect(x0, y0, x1, y1, 2.5), col)
            # Lit top edge, shadowed bottom edge: bricks read as raised.
            c.shape(rrect(x0 + 1, y0, x1 - 1, y0 + 2.2, 1), shade(col, 0.22), 0.9)
            c.shape(rrect(x0 + 1, y1 - 2.2, x1 - 1, y1, 1), shade(col, -0.35), 0.9)
    # Grain.
    c.each(lambda x, y, p: (*shade(p[:3], (value_noise(x, y, 2, 41, 32) - 0.5) * 0.12), p[3]))
    # A dark frame so that a run of wall tiles shows its blocks.
    c.shape(lambda x, y: x < 1 or y < 1 or x > T - 1 or y > T - 1, "#0e1018", 0.7)
    if face:
        top = T - 14
        front = hex_rgb("#1b1f2d")
        c.each(lambda x, y, p: (*shade(front, -0.35 * (y - top) / (T - top) + (value_noise(x, y, 2, 53, 32) - 0.5) * 0.1), 1.0)
               if y >= top else p)
        # Courses of the front: a mortar line, blocks offset from the top's.
        c.shape(lambda x, y: top + 6.5 <= y < top + 7.5, "#0c0e15", 0.8)
        for bx in range(0, T + 1, T // 4):
            c.shape(lambda x, y, bx=bx: top <= y < top + 6.5 and bx - 0.5 <= x < bx + 0.5, "#0c0e15", 0.8)
            c.shape(lambda x, y, bx=bx: top + 7.5 <= y and bx + T / 8 - 0.5 <= x < bx + T / 8 + 0.5, "#0c0e15", 0.8)
        # The lit rim where the top meets the front.
        c.shape(lambda x, y: top - 1.5 <= y < top, "#5a6384", 0.9)
    return c


def grass():
    c = Canvas(T, T)
    base = hex_rgb("#2f7d3a")
    c.each(lambda x, y, _: (*shade(base, (value_noise(x, y, 6, 7, T // 6 + 1) - 0.5) * 0.25), 1.0))
    # Tufts: fans of blades, dark under light, scattered but wrapping so neighbours join.
    for i in range(14):
        tx, ty = hash01(i, 1, 9) * T, hash01(i, 2, 9) * T
        for dx in (-T, 0, T):
            for dy in (-T, 0, T):
                x0, y0 = tx + dx, ty + dy
                if -10 < x0 < T + 10 and -10 < y0 < T + 10:
                    tuft(c, x0, y0, 5 + hash01(i, 3, 9) * 4, hash01(i, 4, 9))
    return c


def tuft(c, x0, y0, size, tone):
    dark = hex_rgb("#1d5426")
    light = shade(hex_rgb("#58b04f"), tone * 0.3)
    for k, a in enumerate((-0.9, -0.45, 0.0, 0.45, 0.9)):
        ang = -math.pi / 2 + a
        tip = (x0 + math.cos(ang) * size, y0 + math.sin(ang) * size * 1.2)
        left, right = (x0 - 1.1, y0), (x0 + 1.1, y0)
        c.shape(polygon([(left[0] + 0.8, left[1] + 0.8), (right[0] + 0.8, right[1] + 0.8), (tip[0] + 0.8, tip[1] + 0.8)]), dark, 0.7,
                (x0 - size - 3, y0 - size * 1.4 - 3, x0 + size + 3, y0 + 3))
        c.shape(polygon([left, right, tip]), light, 0.95, (x0 - size - 3, y0 - size * 1.4 - 3, x0 + size + 3, y0 + 3))


def safe():
    c = Canvas(T, T)
    base = hex_rgb("#3a6f8f")
    # Wooden boards of the camp's deck, blue-painted, with a light trim.
    boards = 4
    for b in range(boards):
        y0 = b * T / boards
        tone = (hash01(b, 77) - 0.5) * 0.14
        col = shade(base, tone)
        c.shape(lambda x, y, y0=y0: y0 <= y < y0 + T / boards, col)
        c.each(lambda x, y, p, y0=y0: (*shade(p[:3], (value_noise(x * 0.25, y * 2, 3, 80 + b, 0x7FFFFFFF) - 0.5) * 0.16), p[3])
               if y0 <= y < y0 + T / boards else p)
        c.shape(lambda x, y, y0=y0: y0 <= y < y0 + 1.2, shade(base, -0.4), 0.8)
        c.shape(lambda x, y, y0=y0: y0 + 1.2 <= y < y0 + 2.2, shade(base, 0.2), 0.6)
        # Nails at the ends of each board.
        for nx in (6, T - 6):
            c.shape(circle(nx, y0 + T / boards / 2, 1.2), shade(base, -0.5), 0.9)
    # A small white shield: the camp's sign that guards do not come here.
    cx, cy = T / 2, T / 2
    shield = polygon([(cx - 9, cy - 10), (cx + 9, cy - 10), (cx + 9, cy + 1), (cx, cy + 11), (cx - 9, cy + 1)])
    outline(c, shield, shade(base, -0.5), 1.2, 0.8)
    c.shape(shield, "#e8f1f6", 0.9)
    c.shape(polygon([(cx - 1.6, cy - 7), (cx + 1.6, cy - 7), (cx + 1.6, cy + 6), (cx - 1.6, cy + 6)]), base, 0.9)
    c.shape(polygon([(cx - 6, cy - 3.2), (cx + 6, cy - 3.2), (cx + 6, cy + 0.2), (cx - 6, cy + 0.2)]), base, 0.9)
    return c


def pad():
    c = Canvas(T, T)
    cx = cy = T / 2
    # Soft violet glow, then rings that thin toward the middle, a bright core.
    for r in range(30, 0, -1):
        c.shape(circle(cx, cy, r), "#7a4fd0", 0.035)
    c.shape(ring(cx, cy, 25, 29), "#3b2470", 0.9)
    c.shape(ring(cx, cy, 25.5, 28), "#9b74f0")
    c.shape(ring(cx, cy, 17, 19.5), "#b89bff", 0.95)
    c.shape(ring(cx, cy, 9.5, 11.2), "#d9c9ff", 0.95)
    c.shape(circle(cx, cy, 4.5), "#ffffff", 0.9)
    # Runes: four ticks on the outer ring.
    for k in range(8):
        a = k * math.pi / 4 + math.pi / 8
        px, py = cx + math.cos(a) * 22.5, cy + math.sin(a) * 22.5
        c.shape(circle(px, py, 1.6), "#e6dcff", 0.9)
    return c


# Figures (64 x 64, facing up) ---------------------------------------------------------------------------------

def hero():
    c = Canvas(64, 64)
    cx, cy = 32, 34
    ink = hex_rgb("#1b1410")
    # Shadow on the ground.
    c.shape(ellipse(cx + 1.5, cy + 3, 19, 17), (0, 0, 0), 0.28)
    # Cape over the back (the bottom of the sprite), then shoulders, arms, head.
    cape = polygon([(cx - 15, cy - 2), (cx + 15, cy - 2), (cx + 18, cy + 19), (cx, cy + 23), (cx - 18, cy + 19)])
    outline(c, cape, ink, 1.6)
    c.shape(cape, "#c2412f")
    c.shape(polygon([(cx - 2, cy), (cx + 2, cy), (cx + 1, cy + 22), (cx - 1, cy + 22)]), "#9a2e21", 0.8)
    body = ellipse(cx, cy + 1, 16, 10)
    hands = [circle(cx - 15, cy - 6, 4.2), circle(cx + 15, cy - 6, 4.2)]
    for h in hands:
        outline(c, h, ink, 1.4)
    outline(c, body, ink, 1.6)
    c.shape(body, "#2f6fbf")
    c.shape(ellipse(cx, cy - 2, 12, 5), "#4d8fe0", 0.8)
    for h in hands:
        c.shape(h, "#f1c79a")
    # A short sword in the right hand, pointing ahead.
    blade = polygon([(cx + 14, cy - 9), (cx + 17, cy - 9), (cx + 16.6, cy - 25), (cx + 15.5, cy - 28), (cx + 14.4, cy - 25)])
    outline(c, blade, ink, 1.2)
    c.shape(blade, "#e8eef5")
    c.shape(rrect(cx + 11.5, cy - 10.5, cx + 19.5, cy - 8, 1), "#d9a640")
    head = circle(cx, cy - 3, 10)
    outline(c, head, ink, 1.6)
    c.shape(head, "#f1c79a")
    # Hair seen from above covers the back of the head; the face (front) shows a little.
    c.shape(lambda x, y: head(x, y) and y > cy - 10 + (x - cx) ** 2 / 30, "#6b3b1f")
    c.shape(lambda x, y: head(x, y) and (x - cx + 3) ** 2 + (y - cy + 1) ** 2 < 16, "#8a5230", 0.8)
    # Eyes at the front edge: the way it looks.
    c.shape(circle(cx - 4, cy - 10.2, 1.3), ink)
    c.shape(circle(cx + 4, cy - 10.2, 1.3), ink)
    return c


def guard():
    c = Canvas(64, 64)
    cx, cy = 32, 34
    ink = hex_rgb("#15151a")
    c.shape(ellipse(cx + 1.5, cy + 3, 21, 17), (0, 0, 0), 0.3)
    # Broad armoured shoulders with pauldrons, a spear ahead on the left, a round helmet with a crest.
    body = rrect(cx - 18, cy - 7, cx + 18, cy + 11, 8)
    outline(c, body, ink, 1.6)
    c.shape(body, "#b9b9b9")
    c.shape(rrect(cx - 14, cy + 3, cx + 14, cy + 10, 4), "#8f8f8f", 0.9)
    for sx in (-1, 1):
        p = ellipse(cx + sx * 16, cy - 1, 7, 8)
        outline(c, p, ink, 1.4)
        c.shape(p, "#e0e0e0")
        c.shape(ellipse(cx + sx * 16, cy - 3, 4, 4), "#ffffff", 0.7)
    shaft = polygon([(cx - 18.2, cy + 8), (cx - 15.8, cy + 8), (cx - 15.8, cy - 22), (cx - 18.2, cy - 22)])
    outline(c, shaft, ink, 1.1)
    c.shape(shaft, "#7d6a55")
    tip = polygon([(cx - 17, cy - 32), (cx - 13.5, cy - 22), (cx - 20.5, cy - 22)])
    outline(c, tip, ink, 1.1)
    c.shape(tip, "#f2f2f2")
    helmet = circle(cx, cy - 2, 11.5)
    outline(c, helmet, ink, 1.8)
    c.shape(helmet, "#d4d4d4")
    c.shape(lambda x, y: helmet(x, y) and (x - cx + 4) ** 2 + (y - cy + 6) ** 2 < 30, "#ffffff", 0.55)
    # The crest runs front to back; the visor slit is at the front.
    c.shape(rrect(cx - 2.2, cy - 13, cx + 2.2, cy + 9, 2), "#6e6e6e")
    c.shape(rrect(cx - 1, cy - 12, cx + 1, cy + 8, 1), "#a0a0a0")
    c.shape(rrect(cx - 7.5, cy - 11.5, cx + 7.5, cy - 9, 1.2), ink)
    return c


def crystal():
    c = Canvas(64, 64)
    cx, cy = 32, 32
    for r in range(30, 4, -1):
        c.shape(circle(cx, cy, r), "#6ff3ff", 0.022)
    top, bottom = (cx, cy - 22), (cx, cy + 22)
    left, right = (cx - 13, cy - 4), (cx + 13, cy - 4)
    mid_l, mid_r = (cx - 5, cy - 5), (cx + 5, cy - 5)
    ink = hex_rgb("#0c3c52")
    gem = polygon([top, right, bottom, left])
    outline(c, gem, ink, 1.5)
    # Facets: lit upper left, deep lower right.
    c.shape(polygon([top, mid_l, left]), "#d6fdff")
    c.shape(polygon([top, mid_r, mid_l]), "#a8f7ff")
    c.shape(polygon([top, right, mid_r]), "#5fd7ee")
    c.shape(polygon([left, mid_l, bottom]), "#59e0f5")
    c.shape(polygon([mid_l, mid_r, bottom]), "#38bde0")
    c.shape(polygon([mid_r, right, bottom]), "#1f8fb8")
    c.shape(polygon([(cx - 6, cy - 15), (cx - 3, cy - 15), (cx - 8, cy - 6), (cx - 10, cy - 7)]), "#ffffff", 0.85)
    # A sparkle.
    c.shape(polygon([(cx + 8, cy - 20), (cx + 9, cy - 17), (cx + 12, cy - 16), (cx + 9, cy - 15), (cx + 8, cy - 12),
                     (cx + 7, cy - 15), (cx + 4, cy - 16), (cx + 7, cy - 17)]), "#ffffff", 0.95)
    return c


def dot():
    c = Canvas(16, 16)
    for r in range(8, 0, -1):
        c.shape(circle(8, 8, r), (1, 1, 1), 0.16 if r > 4 else 0.5)
    return c


def disc():
    """A white disc with a soft rim: the joystick's ring and knob, tinted by the view."""
    c = Canvas(64, 64)
    c.shape(circle(32, 32, 31), (1, 1, 1), 0.55)
    c.shape(circle(32, 32, 27), (1, 1, 1))
    c.shape(ring(32, 32, 20, 27), (0.86, 0.86, 0.86))
    return c


SPRITES = {
    "floor": floor,
    "wall": wall,
    "wallface": lambda: wall(True),
    "grass": grass,
    "safe": safe,
    "pad": pad,
    "hero": hero,
    "guard": guard,
    "crystal": crystal,
    "dot": dot,
    "disc": disc,
}


def main(argv):
    root = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
    outs = argv or [os.path.join(root, "demo", "images", "game")]
    for name, make in SPRITES.items():
        data = make().png()
        for out in outs:
            os.makedirs(out, exist_ok=True)
            with open(os.path.join(out, name + ".png"), "wb") as f:
                f.write(data)
        print(name + ".png", len(data), "bytes")


if __name__ == "__main__":
    main(sys.argv[1:])
