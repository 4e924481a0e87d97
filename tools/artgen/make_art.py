#!/usr/bin/env python3
"""Generates the game's pictures and sounds into game/ from code alone (no outside assets).

Run from the repository root: python3 tools/artgen/make_art.py
The output is byte-identical for the same source, so game/ can be rebuilt from scratch.
"""
import math
import os
import struct
import wave
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "game")


def write_png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x, y, w, h)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def noise(x, y, seed):
    # a small repeatable hash noise in 0..1
    n = (x * 374761393 + y * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((n ^ (n >> 16)) & 0xFFFF) / 65535.0


def smooth_noise(x, y, cell, seed):
    gx, gy = x / cell, y / cell
    x0, y0 = int(gx), int(gy)
    fx, fy = gx - x0, gy - y0
    fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
    a, b = noise(x0, y0, seed), noise(x0 + 1, y0, seed)
    c, d = noise(x0, y0 + 1, seed), noise(x0 + 1, y0 + 1, seed)
    return (a * (1 - fx) + b * fx) * (1 - fy) + (c * (1 - fx) + d * fx) * fy


def rounded_box(radius, fill, edge=None, edge_w=0):
    def px(x, y, w, h):
        cx = min(max(x + 0.5, radius), w - radius)
        cy = min(max(y + 0.5, radius), h - radius)
        d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
        alpha = max(0.0, min(1.0, radius - d + 0.5))
        if alpha <= 0:
            return (0, 0, 0, 0)
        shade = 1.0 - 0.25 * (y / h)
        col = fill
        if edge is not None and d > radius - edge_w:
            col = edge
        return (col[0] * shade, col[1] * shade, col[2] * shade, col[3] * alpha)
    return px


def disc(inner, outer, colour, soft=False):
    def px(x, y, w, h):
        d = math.hypot(x + 0.5 - w / 2, y + 0.5 - h / 2) / (w / 2)
        if soft:
            a = max(0.0, 1.0 - d) ** 2
        else:
            a = max(0.0, min(1.0, (outer - d) * w / 2)) * max(0.0, min(1.0, (d - inner) * w / 2 + 1))
        return (colour[0], colour[1], colour[2], colour[3] * a)
    return px


def sea(x, y, w, h):
    n = smooth_noise(x, y, 32, 7) * 0.6 + smooth_noise(x, y, 8, 11) * 0.4
    wave_line = 0.5 + 0.5 * math.sin((x + y * 0.5) / 9.0 + n * 6)
    return (18 + 20 * n, 70 + 40 * n + 10 * wave_line, 120 + 50 * n + 12 * wave_line, 255)


def island(x, y, w, h):
    d = math.hypot(x + 0.5 - w / 2, y + 0.5 - h / 2) / (w / 2)
    d += (smooth_noise(x, y, 10, 3) - 0.5) * 0.35
    if d > 0.95:
        return (0, 0, 0, 0)
    if d > 0.8:
        return (230, 214, 160, 255)  # sand
    g = smooth_noise(x, y, 6, 5)
    return (60 + 40 * g, 130 + 50 * g, 60 + 20 * g, 255)


def ship(x, y, w, h):
    # a hull seen from above, bow to the right
    u, v = (x + 0.5) / w, (y + 0.5) / h
    half = 0.42 * (1 - max(0.0, u - 0.6) / 0.4 * 0.95) if u <= 1 else 0
    if u < 0.08 or abs(v - 0.5) > half:
        return (0, 0, 0, 0)
    if abs(v - 0.5) > half - 0.08:
        return (90, 50, 25, 255)
    if 0.35 < u < 0.55 and abs(v - 0.5) < 0.3:
        return (245, 240, 225, 255)  # sail
    return (160, 100, 55, 255)


def port(x, y, w, h):
    u, v = (x + 0.5) / w, (y + 0.5) / h
    d = math.hypot(u - 0.5, v - 0.5)
    if d > 0.48:
        return (0, 0, 0, 0)
    if d > 0.40:
        return (250, 220, 120, 255)
    if abs(u - 0.5) < 0.06 and 0.2 < v < 0.8:
        return (250, 250, 250, 255)  # the anchor's shank
    if abs(v - 0.3) < 0.05 and 0.28 < u < 0.72:
        return (250, 250, 250, 255)
    return (30, 60, 110, 255)


def coin(x, y, w, h):
    d = math.hypot(x + 0.5 - w / 2, y + 0.5 - h / 2) / (w / 2)
    if d > 1:
        return (0, 0, 0, 0)
    s = 0.8 if d > 0.75 else 1.0
    return (250 * s, 200 * s, 40 * s, 255)


def avatar(seed):
    def px(x, y, w, h):
        u, v = (x + 0.5) / w, (y + 0.5) / h
        bg = (60 + 60 * noise(seed, 1, 2), 90 + 80 * noise(seed, 2, 3), 140 + 80 * noise(seed, 3, 4), 255)
        head = math.hypot(u - 0.5, v - 0.38) < 0.2
        body = math.hypot((u - 0.5) * 0.8, v - 1.0) < 0.36
        if head or body:
            return (240, 220, 190, 255)
        return bg
    return px


def white(x, y, w, h):
    return (255, 255, 255, 255)


def sky_and_sea(x, y, w, h, horizon, sun, seed):
    """A sunset sky over a choppy sea: the background of the gallery's large pictures."""
    if y < horizon:
        t = y / horizon
        r, g, b = 250 - 120 * t, 170 - 60 * t + 40 * (1 - t), 110 + 90 * t
        d = math.hypot(x - sun[0], y - sun[1])
        if d < 34:
            return (255, 236, 170, 255)
        glow = max(0.0, 1 - d / 160)
        cloud = smooth_noise(x, y * 3, 48, seed)
        c = max(0.0, cloud - 0.62) * 2.2
        return (r + 60 * glow + 80 * c, g + 50 * glow + 70 * c, b + 20 * glow + 60 * c, 255)
    t = (y - horizon) / (h - horizon)
    n = smooth_noise(x, y * 2, 24, seed + 1)
    crest = 0.5 + 0.5 * math.sin(x / (9 + 18 * t) + y * 0.9 + n * 5)
    shine = max(0.0, 1 - abs(x - sun[0]) / (60 + 120 * t)) * (1 - t) * crest
    return (30 + 30 * n + 150 * shine, 70 + 40 * n + 14 * crest + 110 * shine, 110 + 40 * n + 18 * crest + 60 * shine, 255)


def ship_picture(seed, hull, sails):
    """A ship under sail seen from the side, on the evening sea."""
    def px(x, y, w, h):
        horizon = int(h * 0.55)
        sky = sky_and_sea(x, y, w, h, horizon, (w * 0.78, h * 0.3), seed)
        cx, deck = w * 0.45, h * 0.66
        # the hull: a trapezoid, wider on deck than at the waterline
        if deck <= y <= deck + h * 0.1:
            t = (y - deck) / (h * 0.1)
            half = w * (0.26 - 0.06 * t)
            if abs(x - cx) <= half:
                stripe = 1.0 if abs(y - deck - h * 0.03) < 3 else 0.0
                return (hull[0] + 90 * stripe, hull[1] + 80 * stripe, hull[2] + 40 * stripe, 255)
        # three masts with square sails
        for i, mx in enumerate((cx - w * 0.14, cx, cx + w * 0.14)):
            top = h * (0.2 if i == 1 else 0.28)
            if abs(x - mx) < 3 and top <= y < deck:
                return (70, 45, 25, 255)
            for k in range(2):
                y0 = top + h * 0.04 + k * h * 0.17
                sw = w * (0.055 - 0.01 * k) * (1.15 if i == 1 else 1.0)
                if y0 <= y < y0 + h * 0.14 and abs(x - mx) < sw * (1 + 0.25 * (y - y0) / (h * 0.14)):
                    shade = 0.85 + 0.15 * math.sin((x - mx) / sw * 1.5)
                    return (sails[0] * shade, sails[1] * shade, sails[2] * shade, 255)
        # a reflection under the hull
        if deck + h * 0.1 < y < deck + h * 0.2 and abs(x - cx) < w * 0.2 and math.sin(y * 1.3 + x * 0.05) > 0.2:
            return (sky[0] * 0.7 + hull[0] * 0.3, sky[1] * 0.7 + hull[1] * 0.3, sky[2] * 0.7 + hull[2] * 0.3, 255)
        return sky
    return px


def port_picture(seed, lighthouse):
    """A harbour town on the shore: a quay, houses with red roofs, a lighthouse when asked for."""
    def px(x, y, w, h):
        horizon = int(h * 0.5)
        sky = sky_and_sea(x, y, w, h, horizon, (w * 0.2, h * 0.25), seed)
        quay = h * 0.62
        if quay <= y < quay + h * 0.05 and x < w * 0.8:
            return (150, 140, 125, 255) if int(x / 24) % 2 else (135, 125, 112, 255)
        if y < quay and x < w * 0.8:
            # houses: a row of blocks of hashed heights with roofs
            col = int(x / (w * 0.08))
            top = quay - h * (0.12 + 0.1 * noise(col, 1, seed))
            if y >= top:
                if (int(x) % int(w * 0.08)) < 4:
                    return (80, 60, 50, 255)
                window = (int(x / 12) % 3 == 1) and (int((y - top) / 14) % 3 == 1)
                wall = 200 + 40 * noise(col, 2, seed)
                return (255, 220, 120, 255) if window else (wall, wall * 0.9, wall * 0.75, 255)
            if y >= top - h * 0.05 and abs((x % (w * 0.08)) - w * 0.04) < (y - (top - h * 0.05)) * 0.9:
                return (170, 50, 40, 255)
        if lighthouse:
            lx, base, top = w * 0.88, h * 0.68, h * 0.18
            half = w * (0.025 + 0.02 * (y - top) / (base - top)) if top <= y <= base else 0
            if top <= y <= base and abs(x - lx) < half:
                band = int((y - top) / (h * 0.08)) % 2
                return (230, 40, 40, 255) if band else (245, 245, 240, 255)
            if top - h * 0.06 <= y < top and abs(x - lx) < w * 0.03:
                return (255, 245, 170, 255)
            if base < y < base + h * 0.06 and abs(x - lx) < w * 0.07:
                return (90, 85, 80, 255)
        return sky
    return px


def tone(path, notes, seconds_per_note, volume=0.35, rate=22050, shape="sine"):
    frames = bytearray()
    for freq in notes:
        n = int(rate * seconds_per_note)
        for i in range(n):
            t = i / rate
            env = min(1.0, i / (rate * 0.01)) * math.exp(-3.0 * t / seconds_per_note)
            if freq <= 0:
                s = 0.0
            elif shape == "sine":
                s = math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t)
            else:
                s = 1.0 if math.sin(2 * math.pi * freq * t) > 0 else -1.0
            frames += struct.pack("<h", int(max(-1, min(1, s * env * volume)) * 32767))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as wf:
        wf.setnchannels(1)
        wf.setsampwidth(2)
        wf.setframerate(rate)
        wf.writeframes(bytes(frames))


def main():
    atlas = os.path.join(ROOT, "atlas", "game")
    write_png(os.path.join(atlas, "button.png"), 64, 32, rounded_box(10, (40, 110, 180, 255), (200, 230, 255, 255), 2))
    write_png(os.path.join(atlas, "button_gold.png"), 64, 32, rounded_box(10, (200, 140, 30, 255), (255, 230, 150, 255), 2))
    write_png(os.path.join(atlas, "window.png"), 64, 64, rounded_box(14, (20, 36, 58, 235), (120, 170, 220, 255), 3))
    write_png(os.path.join(atlas, "field.png"), 64, 32, rounded_box(6, (245, 245, 250, 255), (90, 120, 160, 255), 2))
    write_png(os.path.join(atlas, "ship.png"), 48, 24, ship)
    write_png(os.path.join(atlas, "port.png"), 40, 40, port)
    write_png(os.path.join(atlas, "island.png"), 96, 96, island)
    write_png(os.path.join(atlas, "wake.png"), 16, 16, disc(0, 1, (255, 255, 255, 200), soft=True))
    write_png(os.path.join(atlas, "ring.png"), 64, 64, disc(0.8, 0.95, (255, 240, 160, 255)))
    write_png(os.path.join(atlas, "coin.png"), 32, 32, coin)
    write_png(os.path.join(atlas, "line.png"), 8, 8, white)
    for i in range(4):
        write_png(os.path.join(atlas, "avatar%d.png" % i), 64, 64, avatar(i + 1))
    write_png(os.path.join(ROOT, "prefabs", "textureprefab", "bg", "ocean.png"), 256, 256, sea)
    write_png(os.path.join(atlas, "ocean.png"), 128, 128, sea)
    for name, sprite in (("button", [10, 10, 10, 10]), ("button_gold", [10, 10, 10, 10]),
                         ("window", [16, 16, 16, 16]), ("field", [8, 8, 8, 8])):
        with open(os.path.join(atlas, name + "_s.sprite.json"), "w") as f:
            f.write('{ "texture": "atlas/game/%s.png", "border": [%d, %d, %d, %d] }\n' % tuple([name] + sprite))
    # the shop's large pictures: an on-demand folder (game/ondemand.txt), fetched the first time they are shown
    gallery = os.path.join(ROOT, "prefabs", "textureprefab", "gallery")
    write_png(os.path.join(gallery, "ships", "clipper.png"), 640, 360, ship_picture(21, (110, 60, 30), (245, 238, 220)))
    write_png(os.path.join(gallery, "ships", "junk.png"), 640, 360, ship_picture(22, (60, 40, 30), (200, 80, 50)))
    write_png(os.path.join(gallery, "ports", "harbour.png"), 640, 360, port_picture(31, False))
    write_png(os.path.join(gallery, "ports", "lighthouse.png"), 640, 360, port_picture(32, True))
    sounds = os.path.join(ROOT, "prefabs", "sound")
    tone(os.path.join(sounds, "click.wav"), [880, 1320], 0.05)
    tone(os.path.join(sounds, "coin.wav"), [988, 1319, 1760], 0.08)
    tone(os.path.join(sounds, "sea_theme.wav"), [262, 330, 392, 330, 294, 349, 440, 349, 262, 330, 392, 523, 392, 330, 294, 262], 0.35, 0.2)


if __name__ == "__main__":
    main()
