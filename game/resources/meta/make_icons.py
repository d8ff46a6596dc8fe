#!/usr/bin/env python3
"""Writes the meta screens' small icons (solid-colour shapes) as PNGs into icons/.

Run from this folder: python3 make_icons.py. Only the standard library is used.
"""
import json
import math
import os
import struct
import zlib

SIZE = 128


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def hexrgb(h, a=255):
    return (int(h[1:3], 16), int(h[3:5], 16), int(h[5:7], 16), a)


class Canvas:
    def __init__(self):
        self.px = [[(0, 0, 0, 0)] * SIZE for _ in range(SIZE)]

    def put(self, x, y, c):
        if 0 <= x < SIZE and 0 <= y < SIZE:
            self.px[y][x] = c

    def circle(self, cx, cy, r, c, inner=0):
        for y in range(SIZE):
            for x in range(SIZE):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                if inner <= d <= r:
                    self.put(x, y, c)

    def rect(self, x0, y0, x1, y1, c):
        for y in range(int(y0), int(y1)):
            for x in range(int(x0), int(x1)):
                self.put(x, y, c)

    def save(self, name):
        png(os.path.join("icons", name + ".png"), self.px)


OUTLINE = hexrgb("#1B1F2A")


def figure(body, head="#F2C9A0"):
    c = Canvas()
    c.circle(64, 40, 24, OUTLINE)
    c.circle(64, 40, 20, hexrgb(head))
    c.rect(30, 66, 98, 120, OUTLINE)
    c.rect(34, 70, 94, 116, hexrgb(body))
    c.rect(58, 70, 70, 116, tuple(max(0, v - 40) if i < 3 else v for i, v in enumerate(hexrgb(body))))
    return c


def hand():
    """A pointing hand, index finger up, its tip at (52, 10): the level's "press and hold" hint."""
    c = Canvas()
    for grow, colour in ((4, OUTLINE), (0, hexrgb("#FFFFFF"))):
        c.circle(52, 16, 10 + grow, colour)
        c.rect(42 - grow, 16, 62 + grow, 72, colour)
        for cx, cy, r in ((72, 62, 10), (88, 66, 10), (102, 72, 9)):
            c.circle(cx, cy, r + grow, colour)
            c.rect(cx - r - grow, cy, cx + r + grow, 96, colour)
        c.rect(40 - grow, 70, 112 + grow, 104, colour)
        c.circle(56, 104, 16 + grow, colour)
        c.circle(96, 104, 16 + grow, colour)
        c.rect(56, 104, 96, 120 + grow, colour)
        for k in range(0, 11):
            c.circle(42 - k * 1.8, 96 - k * 2.2, 9 + grow, colour)
    return c


# The figures wear the colours the game paints the player with; default is the player's own suit.
with open("skinColors.json") as f:
    SKINS = {"default": "#2E7DD7", **{e["Id"]: e["Color"] for e in json.load(f)["Colors"]}}

if __name__ == "__main__":
    os.makedirs("icons", exist_ok=True)
    for skin_id, colour in SKINS.items():
        figure(colour).save("skin_" + skin_id)

    closed = figure("#7D8494", head="#9AA0AC")
    closed.save("skin_closed")

    locked = Canvas()
    locked.circle(64, 50, 30, hexrgb("#5B6170"), inner=18)
    locked.rect(28, 56, 100, 116, hexrgb("#5B6170"))
    locked.rect(34, 62, 94, 110, hexrgb("#8A91A1"))
    locked.circle(64, 82, 9, OUTLINE)
    locked.rect(60, 84, 68, 100, OUTLINE)
    locked.save("locked")

    key = Canvas()
    key.circle(38, 64, 26, hexrgb("#F2B233"), inner=12)
    key.rect(60, 58, 118, 70, hexrgb("#F2B233"))
    key.rect(96, 70, 106, 86, hexrgb("#F2B233"))
    key.rect(110, 70, 118, 82, hexrgb("#F2B233"))
    key.save("key")

    empty = Canvas()
    empty.circle(38, 64, 26, hexrgb("#FFFFFF", 70), inner=12)
    empty.rect(60, 58, 118, 70, hexrgb("#FFFFFF", 70))
    empty.rect(96, 70, 106, 86, hexrgb("#FFFFFF", 70))
    empty.save("key_empty")

    chest = Canvas()
    chest.rect(14, 30, 114, 112, OUTLINE)
    chest.rect(18, 34, 110, 108, hexrgb("#9B6A3C"))
    chest.rect(18, 58, 110, 64, OUTLINE)
    chest.rect(54, 50, 74, 76, hexrgb("#F2B233"))
    chest.rect(60, 58, 68, 68, OUTLINE)
    chest.save("chest_closed")

    coins = Canvas()
    coins.circle(64, 64, 46, hexrgb("#B8860B"))
    coins.circle(64, 64, 40, hexrgb("#F2C94C"))
    coins.circle(64, 64, 26, hexrgb("#E0A92E"), inner=20)
    coins.save("coins")

    skin = Canvas()
    skin.circle(64, 64, 50, hexrgb("#8E5AD6"))
    skin.circle(64, 50, 16, hexrgb("#FFFFFF"))
    skin.rect(42, 70, 86, 100, hexrgb("#FFFFFF"))
    skin.save("chest_skin")

    gift = Canvas()
    gift.rect(18, 44, 110, 114, hexrgb("#D9443A"))
    gift.rect(12, 34, 116, 52, hexrgb("#E85A4F"))
    gift.rect(56, 34, 72, 114, hexrgb("#F2C94C"))
    gift.circle(50, 28, 12, hexrgb("#F2C94C"), inner=6)
    gift.circle(78, 28, 12, hexrgb("#F2C94C"), inner=6)
    gift.save("gift")

    # Opened: the lid tipped up and off to the side, coins showing inside.
    opened = Canvas()
    opened.rect(18, 60, 110, 114, hexrgb("#D9443A"))
    opened.rect(56, 60, 72, 114, hexrgb("#F2C94C"))
    opened.circle(46, 58, 12, hexrgb("#F2C94C"))
    opened.circle(70, 54, 12, hexrgb("#E0A92E"))
    opened.circle(88, 60, 11, hexrgb("#F2C94C"))
    for y in range(0, 22):
        opened.rect(8 + y, 22 + y, 30 + y, 24 + y, hexrgb("#E85A4F"))
    opened.save("gift_open")

    dot = Canvas()
    dot.circle(64, 64, 60, hexrgb("#FFFFFF"))
    dot.save("indicator")

    hand().save("hand")

    ring = Canvas()
    ring.circle(64, 64, 60, hexrgb("#FFFFFF"), inner=48)
    ring.save("ring")
