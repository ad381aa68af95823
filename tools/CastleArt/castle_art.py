#!/usr/bin/env python3
"""Draws the three castles as layered pieces and writes their upgrade sets.

Every upgrade gets a ruined start look, a finished look and an icon (content/art/castle/cN/), and its entry in
content/Data/Castles/CastleUpgrades_N.json gets the pieces' places, draw orders and decay-effect spots. Names,
prices and zones in the sets are kept as they are: saved profiles know the upgrades by name.

Run from the repository root:  python3 tools/CastleArt/castle_art.py
Coordinates are those of the castle's 1000 x 620 picture (y down); 100 px are one world unit.
"""
import json
import math
import os
import random
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
import toolargs  # noqa: E402

W, H = 1000, 620
OUT = "#3b2314"
ROOT = os.path.join(os.path.dirname(__file__), "..", "..")


class Pal:
    def __init__(self, stone, roof, trim, banner, banner2, ruin, moss):
        self.stone, self.roof, self.trim, self.banner, self.banner2 = stone, roof, trim, banner, banner2
        self.ruin, self.moss = ruin, moss


PALETTES = {
    1: Pal(("#e4d8c0", "#9a8a74"), ("#e0603f", "#8a2a18"), ("#fff0a0", "#c58a14"), ("#d8402a", "#7e1a10"),
           ("#ffd45a", "#c58a14"), ("#aaa08e", "#5f564a"), "#6f8f3e"),
    2: Pal(("#f6e2b4", "#b48a52"), ("#6a9ae0", "#223f8a"), ("#fff0a0", "#c58a14"), ("#3f6ad0", "#1a2f7a"),
           ("#ffffff", "#c8d4e8"), ("#b5a182", "#6a5638"), "#7a9440"),
    3: Pal(("#f8f5ef", "#b9b1a6"), ("#48c8b6", "#15706a"), ("#fff0a0", "#c58a14"), ("#9a5ad8", "#4a1e7e"),
           ("#fff0a0", "#c58a14"), ("#a8a49c", "#5c5850"), "#5f8f4a"),
}


def grad(gid, a, b, vertical=False):
    if vertical:
        return f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{a}"/><stop offset="1" stop-color="{b}"/></linearGradient>'
    return f'<linearGradient id="{gid}" x1="0.2" y1="0.05" x2="0.8" y2="0.95"><stop offset="0" stop-color="{a}"/><stop offset="1" stop-color="{b}"/></linearGradient>'


class Piece:
    """One sprite: shapes in castle coordinates and the box they cover."""

    def __init__(self):
        self.parts = []
        self.box = [1e9, 1e9, -1e9, -1e9]

    def add(self, svg, x0, y0, x1, y1):
        self.parts.append(svg)
        b = self.box
        self.box = [min(b[0], x0), min(b[1], y0), max(b[2], x1), max(b[3], y1)]

    def bounds(self, pad=8):
        b = self.box
        return (math.floor(b[0] - pad), math.floor(b[1] - pad), math.ceil(b[2] + pad), math.ceil(b[3] + pad))

    def svg(self, defs, size=None, pad=8):
        x0, y0, x1, y1 = self.bounds(pad)
        w, h = x1 - x0, y1 - y0
        sw, sh = (w, h) if size is None else size
        return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{sw}" height="{sh}" viewBox="{x0} {y0} {w} {h}">\n'
                f'<defs>{defs}</defs>\n' + "\n".join(self.parts) + "\n</svg>\n")


# ---- shapes ---------------------------------------------------------------------------------------------------

def bricks(p, x0, y0, x1, y1, rng, shade, count=None):
    """Short mortar lines that give a stone face its courses."""
    n = count or int((x1 - x0) * (y1 - y0) / 2600) + 2
    out = []
    for _ in range(n):
        x = rng.uniform(x0 + 8, x1 - 30)
        y = rng.uniform(y0 + 10, y1 - 8)
        ln = rng.uniform(14, 26)
        out.append(f'M{x:.1f} {y:.1f} h{ln:.1f}')
        if rng.random() < 0.5:
            out.append(f'M{x + ln * 0.5:.1f} {y:.1f} v-9')
    p.add(f'<path d="{" ".join(out)}" stroke="{shade}" stroke-width="2" stroke-linecap="round" fill="none" opacity="0.55"/>', x0, y0, x1, y1)


def shine(p, x, y, h):
    p.add(f'<path d="M{x} {y + 6} V{y + h}" stroke="#ffffff" stroke-opacity="0.35" stroke-width="6" stroke-linecap="round"/>', x - 3, y, x + 3, y + h)


def jagged(x0, x1, ytop, rng, depth=40, steps=7):
    """A broken top edge from left to right."""
    pts = []
    for i in range(steps + 1):
        x = x0 + (x1 - x0) * i / steps
        y = ytop + rng.uniform(0, depth) if 0 < i < steps else ytop + rng.uniform(depth * 0.3, depth)
        pts.append((x, y))
    return pts


def block(p, x0, y0, x1, y1, fill, rng, shade, ruined=False, crenels=0, cren_h=24):
    """A stone block: a wall or a tower body, whole with its crenels or broken off at the top."""
    if ruined:
        top = jagged(x0, x1, y0 + 30, rng, depth=min(60, (y1 - y0) * 0.4))
        d = f'M{x0} {y1} ' + " ".join(f'L{x:.1f} {y:.1f}' for x, y in top) + f' L{x1} {y1} Z'
        p.add(f'<path d="{d}" fill="{fill}" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', x0, y0, x1, y1)
        bricks(p, x0, y0 + 70, x1, y1, rng, shade)
        return
    if crenels:
        cw = (x1 - x0) / (crenels * 2 - 1)
        d = f'M{x0} {y1} V{y0 - cren_h}'
        for i in range(crenels):
            xa = x0 + i * 2 * cw
            d += f' H{xa + cw:.1f} V{y0}'
            if i < crenels - 1:
                d += f' H{xa + 2 * cw:.1f} V{y0 - cren_h}'
        d += f' H{x1} V{y1} Z'
        p.add(f'<path d="{d}" fill="{fill}" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', x0, y0 - cren_h, x1, y1)
    else:
        p.add(f'<rect x="{x0}" y="{y0}" width="{x1 - x0}" height="{y1 - y0}" fill="{fill}" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', x0, y0, x1, y1)
    bricks(p, x0, y0 + 6, x1, y1, rng, shade)
    shine(p, x0 + 10, y0, min(120, y1 - y0 - 20))


def window(p, cx, cy, w=22, h=34, lit=True, boarded=False):
    d = f'M{cx - w / 2} {cy + h / 2} V{cy - h / 2 + w / 2} Q{cx} {cy - h / 2 - 6} {cx + w / 2} {cy - h / 2 + w / 2} V{cy + h / 2} Z'
    fill = "url(#lit)" if lit else "#3d2a20"
    p.add(f'<path d="{d}" fill="{fill}" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', cx - w / 2, cy - h / 2 - 6, cx + w / 2, cy + h / 2)
    if lit:
        p.add(f'<path d="M{cx} {cy - h / 2 + 2} V{cy + h / 2} M{cx - w / 2} {cy + 2} H{cx + w / 2}" stroke="{OUT}" stroke-width="2"/>', cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2)
    if boarded:
        p.add(f'<path d="M{cx - w / 2 - 5} {cy - 6} L{cx + w / 2 + 5} {cy + 2} M{cx - w / 2 - 5} {cy + 8} L{cx + w / 2 + 5} {cy + 12}" stroke="url(#wood)" stroke-width="7" stroke-linecap="round"/>'
              f'<path d="M{cx - w / 2 - 5} {cy - 6} L{cx + w / 2 + 5} {cy + 2} M{cx - w / 2 - 5} {cy + 8} L{cx + w / 2 + 5} {cy + 12}" stroke="{OUT}" stroke-width="1.5" fill="none" opacity="0.6"/>',
              cx - w / 2 - 8, cy - 10, cx + w / 2 + 8, cy + 16)


def cone(p, cx, w, ybase, h, ruined=False, rng=None):
    if ruined:
        # Bare charred rafters where the roof burnt.
        d = f'M{cx - w / 2} {ybase} L{cx - w * 0.12} {ybase - h * 0.55} M{cx + w / 2} {ybase} L{cx + w * 0.1} {ybase - h * 0.7} M{cx - w * 0.3} {ybase} L{cx + w * 0.05} {ybase - h * 0.45}'
        p.add(f'<path d="{d}" stroke="#4a2e1a" stroke-width="8" stroke-linecap="round"/><path d="{d}" stroke="{OUT}" stroke-width="2" fill="none" opacity="0.5"/>', cx - w / 2 - 4, ybase - h * 0.7 - 4, cx + w / 2 + 4, ybase + 4)
        p.add(f'<path d="M{cx - w / 2 - 6} {ybase + 2} H{cx + w / 2 + 6}" stroke="#4a2e1a" stroke-width="9" stroke-linecap="round"/>', cx - w / 2 - 10, ybase - 4, cx + w / 2 + 10, ybase + 6)
        return
    d = f'M{cx - w / 2 - 10} {ybase} Q{cx - w * 0.2} {ybase - h * 0.45} {cx} {ybase - h} Q{cx + w * 0.2} {ybase - h * 0.45} {cx + w / 2 + 10} {ybase} Z'
    p.add(f'<path d="{d}" fill="url(#roof)" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', cx - w / 2 - 10, ybase - h, cx + w / 2 + 10, ybase)
    # Shingle rows.
    rows = []
    for k in range(1, 4):
        y = ybase - h * k / 4
        half = (w / 2 + 10) * (1 - k / 4) ** 0.8
        rows.append(f'M{cx - half:.1f} {y:.1f} Q{cx} {y + 8:.1f} {cx + half:.1f} {y:.1f}')
    p.add(f'<path d="{" ".join(rows)}" stroke="{OUT}" stroke-width="2" fill="none" opacity="0.45"/>', cx - w / 2, ybase - h, cx + w / 2, ybase)
    p.add(f'<path d="M{cx - w * 0.12} {ybase - h * 0.2} Q{cx - w * 0.08} {ybase - h * 0.6} {cx - 3} {ybase - h * 0.9}" stroke="#ffffff" stroke-opacity="0.4" stroke-width="6" stroke-linecap="round" fill="none"/>', cx - w / 2, ybase - h, cx, ybase)
    p.add(f'<circle cx="{cx}" cy="{ybase - h - 4}" r="7" fill="url(#gold)" stroke="{OUT}" stroke-width="3"/>', cx - 8, ybase - h - 12, cx + 8, ybase - h + 4)


def gable(p, x0, x1, ybase, h, ruined=False):
    cx = (x0 + x1) / 2
    if ruined:
        d = f'M{x0} {ybase} L{x0 + (x1 - x0) * 0.2} {ybase - h * 0.5} M{x1} {ybase} L{x1 - (x1 - x0) * 0.3} {ybase - h * 0.6}'
        p.add(f'<path d="{d}" stroke="#4a2e1a" stroke-width="8" stroke-linecap="round"/>', x0 - 4, ybase - h, x1 + 4, ybase + 4)
        return
    d = f'M{x0 - 12} {ybase} L{cx} {ybase - h} L{x1 + 12} {ybase} Z'
    p.add(f'<path d="{d}" fill="url(#roof)" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', x0 - 12, ybase - h, x1 + 12, ybase)
    p.add(f'<path d="M{x0 + 14} {ybase - 12} L{cx - 6} {ybase - h + 14}" stroke="#ffffff" stroke-opacity="0.4" stroke-width="6" stroke-linecap="round"/>', x0, ybase - h, cx, ybase)
    rows = " ".join(f'M{x0 - 12 + (cx - x0 + 12) * k / 4:.1f} {ybase - h * k / 4:.1f} H{x1 + 12 - (x1 + 12 - cx) * k / 4:.1f}' for k in range(1, 4))
    p.add(f'<path d="{rows}" stroke="{OUT}" stroke-width="2" opacity="0.4"/>', x0, ybase - h, x1, ybase)


def doors(p, cx, ybot, w, h, ruined=False):
    x0 = cx - w / 2
    arch = f'M{x0} {ybot} V{ybot - h + w / 2} Q{cx} {ybot - h - w * 0.15} {x0 + w} {ybot - h + w / 2} V{ybot} Z'
    if ruined:
        p.add(f'<path d="{arch}" fill="#2a1a10" stroke="{OUT}" stroke-width="4"/>', x0, ybot - h - 10, x0 + w, ybot)
        p.add(f'<path d="M{x0 + 6} {ybot} L{x0 + 10} {ybot - h * 0.55} L{x0 + w * 0.35} {ybot - h * 0.4} L{x0 + w * 0.3} {ybot} Z" fill="#6a4a30" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>'
              f'<path d="M{x0 + w - 4} {ybot} L{x0 + w - 8} {ybot - h * 0.3} L{x0 + w * 0.72} {ybot - h * 0.18} L{x0 + w * 0.75} {ybot} Z" fill="#5a3a22" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x0, ybot - h, x0 + w, ybot)
        return
    p.add(f'<path d="{arch}" fill="url(#wood)" stroke="{OUT}" stroke-width="4"/>', x0, ybot - h - 10, x0 + w, ybot)
    planks = " ".join(f'M{x0 + w * k / 5:.1f} {ybot - 2} V{ybot - h + w * 0.45 if k in (1, 4) else ybot - h + 6:.1f}' for k in range(1, 5))
    p.add(f'<path d="{planks}" stroke="#5a3416" stroke-width="2.5"/>', x0, ybot - h, x0 + w, ybot)
    p.add(f'<path d="M{x0 + 4} {ybot - h * 0.3} H{x0 + w - 4} M{x0 + 4} {ybot - h * 0.7} H{x0 + w - 4}" stroke="#4a4a52" stroke-width="7"/>'
          f'<circle cx="{cx - 8}" cy="{ybot - h * 0.45}" r="5" fill="url(#gold)" stroke="{OUT}" stroke-width="2"/><circle cx="{cx + 8}" cy="{ybot - h * 0.45}" r="5" fill="url(#gold)" stroke="{OUT}" stroke-width="2"/>', x0, ybot - h, x0 + w, ybot)
    p.add(f'<path d="M{cx} {ybot - 2} V{ybot - h - 2}" stroke="{OUT}" stroke-width="3"/>', cx - 2, ybot - h, cx + 2, ybot)


def banner(p, x, ytop, w, h, ruined=False):
    if ruined:
        d = f'M{x} {ytop} H{x + w} L{x + w * 0.8} {ytop + h * 0.45} L{x + w * 0.6} {ytop + h * 0.3} L{x + w * 0.35} {ytop + h * 0.6} L{x + w * 0.15} {ytop + h * 0.35} Z'
        p.add(f'<path d="{d}" fill="#7a6a5a" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x, ytop, x + w, ytop + h)
    else:
        d = f'M{x} {ytop} H{x + w} V{ytop + h} L{x + w / 2} {ytop + h * 0.78} L{x} {ytop + h} Z'
        p.add(f'<path d="{d}" fill="url(#ban)" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x, ytop, x + w, ytop + h)
        p.add(f'<path d="M{x + w / 2} {ytop + h * 0.22} l{w * 0.18} {h * 0.14} l-{w * 0.18} {h * 0.14} l-{w * 0.18} -{h * 0.14} Z" fill="url(#ban2)" stroke="{OUT}" stroke-width="2"/>', x, ytop, x + w, ytop + h)
    p.add(f'<path d="M{x - 6} {ytop} H{x + w + 6}" stroke="url(#wood)" stroke-width="7" stroke-linecap="round"/><path d="M{x - 6} {ytop} H{x + w + 6}" stroke="{OUT}" stroke-width="1.5" opacity="0.5"/>', x - 9, ytop - 4, x + w + 9, ytop + 4)


def flag(p, x, ybase, ruined=False):
    p.add(f'<path d="M{x} {ybase} V{ybase - 56}" stroke="{OUT}" stroke-width="5" stroke-linecap="round"/>', x - 3, ybase - 58, x + 3, ybase)
    if ruined:
        p.add(f'<path d="M{x} {ybase - 68} L{x + 22} {ybase - 60} L{x + 10} {ybase - 54} L{x} {ybase - 56} Z" fill="#7a6a5a" stroke="{OUT}" stroke-width="2.5"/>', x, ybase - 70, x + 24, ybase - 50)
    else:
        p.add(f'<path d="M{x} {ybase - 54} Q{x + 26} {ybase - 62} {x + 50} {ybase - 48} Q{x + 30} {ybase - 38} {x + 48} {ybase - 26} Q{x + 24} {ybase - 32} {x} {ybase - 26} Z" fill="url(#ban)" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x, ybase - 64, x + 52, ybase - 24)


def scaffold(p, x0, x1, ytop, ybot):
    d = f'M{x0} {ybot} V{ytop} M{x1} {ybot} V{ytop} M{x0 - 6} {ytop + 8} H{x1 + 6} M{x0 - 6} {(ytop + ybot) / 2} H{x1 + 6} M{x0} {ybot} L{x1} {(ytop + ybot) / 2}'
    p.add(f'<path d="{d}" stroke="url(#wood)" stroke-width="8" stroke-linecap="round"/><path d="{d}" stroke="{OUT}" stroke-width="1.5" fill="none" opacity="0.55"/>', x0 - 10, ytop - 4, x1 + 10, ybot + 4)


def rubble(p, cx, cy, w, rng, fill="url(#ruin)"):
    for _ in range(5):
        x = cx + rng.uniform(-w / 2, w / 2)
        r = rng.uniform(9, 16)
        p.add(f'<ellipse cx="{x:.1f}" cy="{cy - r * 0.4:.1f}" rx="{r:.1f}" ry="{r * 0.7:.1f}" fill="{fill}" stroke="{OUT}" stroke-width="3"/>', x - r, cy - r, x + r, cy + r * 0.4)


def moss(p, x, y, w, pal):
    p.add(f'<path d="M{x} {y} q{w * 0.25} -{w * 0.3} {w * 0.5} 0 q{w * 0.25} -{w * 0.22} {w * 0.5} 0" fill="{pal.moss}" stroke="{OUT}" stroke-width="2" opacity="0.9"/>', x, y - w * 0.3, x + w, y + 2)


def crack(p, x, y, rng, length=50):
    pts = [(x, y)]
    for _ in range(4):
        px, py = pts[-1]
        pts.append((px + rng.uniform(-12, 12), py + length / 4))
    d = "M" + " L".join(f'{a:.1f} {b:.1f}' for a, b in pts)
    p.add(f'<path d="{d}" stroke="#4a3a2e" stroke-width="3" fill="none" stroke-linecap="round" stroke-linejoin="round"/>', x - 40, y, x + 40, y + length)


# ---- piece kinds ----------------------------------------------------------------------------------------------
# Each kind draws one upgrade whole (done) or as a ruin (start) and says where its decay effects sit.

def fallen(p, cx, foot, w, pal, rng):
    """What is left of a piece that stood on another: a heap of its stones and a beam where it will rise."""
    rubble(p, cx, foot, w, rng)
    p.add(f'<path d="M{cx - w * 0.45:.1f} {foot - 4} L{cx + w * 0.3:.1f} {foot - 22}" stroke="#4a2e1a" stroke-width="8" stroke-linecap="round"/>', cx - w / 2, foot - 26, cx + w / 2, foot)
    moss(p, cx - 14, foot - 12, 28, pal)


def k_tower(p, a, pal, rng, ruined):
    cx, w, ytop, ybot = a["cx"], a["w"], a["top"], a["bot"]
    x0, x1 = cx - w / 2, cx + w / 2
    if ruined and "foot" in a:
        fallen(p, cx, a["foot"], w, pal, rng)
        return
    if ruined:
        block(p, x0, ytop + 90, x1, ybot, "url(#ruin)", rng, pal.ruin[1], ruined=True)
        window(p, cx, ytop + 220, lit=False)
        moss(p, x0 + 6, ytop + 170, 34, pal)
        rubble(p, cx, ybot, w, rng)
        return
    block(p, x0, ytop, x1, ybot, "url(#stone)", rng, pal.stone[1], crenels=a.get("cren", 0))
    for k in range(a.get("windows", 3)):
        window(p, cx, ytop + 60 + k * 80)
    if a.get("roof", True):
        cone(p, cx, w + 12, ytop + 2 - (24 if a.get("cren") else 0), a.get("roof_h", w * 1.25))
    p.add(f'<rect x="{x0 - 6}" y="{ybot - 26}" width="{w + 12}" height="26" rx="4" fill="url(#stone)" stroke="{OUT}" stroke-width="4"/>', x0 - 6, ybot - 26, x1 + 6, ybot)


def k_wall(p, a, pal, rng, ruined):
    x0, x1, ytop, ybot = a["x0"], a["x1"], a["top"], a["bot"]
    if ruined:
        block(p, x0, ytop + 30, x1, ybot, "url(#ruin)", rng, pal.ruin[1], ruined=True)
        crack(p, (x0 + x1) / 2, ytop + 90, rng)
        moss(p, x0 + 12, ybot - 20, 40, pal)
        rubble(p, (x0 + x1) / 2, ybot, x1 - x0, rng)
        return
    block(p, x0, ytop, x1, ybot, "url(#stone)", rng, pal.stone[1], crenels=a.get("cren", 0))
    if a.get("arrow_slits", True):
        for k in range(2):
            sx = x0 + (x1 - x0) * (k + 1) / 3
            p.add(f'<rect x="{sx - 4}" y="{ytop + 40}" width="8" height="30" rx="3" fill="#3d2a20" stroke="{OUT}" stroke-width="2"/>', sx - 5, ytop + 38, sx + 5, ytop + 72)


def k_keep(p, a, pal, rng, ruined):
    x0, x1, ytop, ybot = a["x0"], a["x1"], a["top"], a["bot"]
    if ruined:
        block(p, x0, ytop + 60, x1, ybot, "url(#ruin)", rng, pal.ruin[1], ruined=True)
        scaffold(p, x1 - 50, x1 + 20, ytop + 90, ybot - 30)
        moss(p, x0 + 20, ytop + 200, 40, pal)
        return
    block(p, x0, ytop, x1, ybot, "url(#stone)", rng, pal.stone[1], crenels=a.get("cren", 0))
    cx = (x0 + x1) / 2
    for k in range(2):
        window(p, cx - 40, ytop + 70 + k * 90, lit=False)
        window(p, cx + 40, ytop + 70 + k * 90, lit=False)


def k_roof(p, a, pal, rng, ruined):
    if ruined and "foot" in a:
        fallen(p, a.get("cx", (a.get("x0", 0) + a.get("x1", 0)) / 2), a["foot"], a.get("w", 80), pal, rng)
        return
    if a.get("gable"):
        gable(p, a["x0"], a["x1"], a["base"], a["h"], ruined)
    else:
        cone(p, a["cx"], a["w"], a["base"], a["h"], ruined, rng)


def k_windows(p, a, pal, rng, ruined):
    for (x, y) in a["at"]:
        if ruined:
            window(p, x, y, lit=False, boarded=True)
        else:
            window(p, x, y, lit=True)
            p.add(f'<path d="M{x - 18} {y + 20} H{x + 18}" stroke="url(#stone)" stroke-width="7" stroke-linecap="round"/><path d="M{x - 18} {y + 20} H{x + 18}" stroke="{OUT}" stroke-width="1.5" opacity="0.6"/>', x - 22, y + 15, x + 22, y + 25)
            p.add(f'<circle cx="{x - 12}" cy="{y + 14}" r="5" fill="#d8402a" stroke="{OUT}" stroke-width="1.5"/><circle cx="{x + 10}" cy="{y + 14}" r="5" fill="#ffd45a" stroke="{OUT}" stroke-width="1.5"/>', x - 18, y + 8, x + 16, y + 20)


def k_hall(p, a, pal, rng, ruined):
    x0, x1, ytop, ybot = a["x0"], a["x1"], a["top"], a["bot"]
    if ruined:
        # A hall behind the walls: its ruin goes down to the ground, the broken walls in front of it.
        block(p, x0, ytop + 20, x1, a.get("ruin_bot", 548), "url(#ruin)", rng, pal.ruin[1], ruined=True)
        gable(p, x0, x1, ytop + 40, 60, True)
        return
    block(p, x0, ytop, x1, ybot, "url(#stone)", rng, pal.stone[1])
    gable(p, x0, x1, ytop + 2, a.get("roof_h", 70))
    for k in range(a.get("windows", 3)):
        window(p, x0 + (x1 - x0) * (k + 1) / (a.get("windows", 3) + 1), ytop + 45, w=18, h=30)
    if a.get("chimney", True):
        cx = x1 - 30
        p.add(f'<rect x="{cx - 10}" y="{ytop - 60}" width="20" height="44" fill="url(#stone)" stroke="{OUT}" stroke-width="3.5"/>', cx - 10, ytop - 60, cx + 10, ytop - 16)


def k_gate(p, a, pal, rng, ruined):
    x0, x1, ytop, ybot = a["x0"], a["x1"], a["top"], a["bot"]
    cx = (x0 + x1) / 2
    if ruined:
        block(p, x0, ytop + 40, x1, ybot, "url(#ruin)", rng, pal.ruin[1], ruined=True)
        p.add(f'<path d="M{cx - 50} {ybot} V{ybot - 90} Q{cx} {ybot - 140} {cx + 50} {ybot - 90} V{ybot} Z" fill="#2a1a10" stroke="{OUT}" stroke-width="4"/>', cx - 50, ybot - 140, cx + 50, ybot)
        rubble(p, cx + 60, ybot, 60, rng)
        return
    block(p, x0, ytop, x1, ybot, "url(#stone)", rng, pal.stone[1], crenels=a.get("cren", 4))
    p.add(f'<path d="M{cx - 62} {ybot} V{ybot - 100} Q{cx} {ybot - 168} {cx + 62} {ybot - 100} V{ybot} Z" fill="url(#trimstone)" stroke="{OUT}" stroke-width="4"/>'
          f'<path d="M{cx - 50} {ybot} V{ybot - 94} Q{cx} {ybot - 150} {cx + 50} {ybot - 94} V{ybot} Z" fill="#2a1a10" stroke="{OUT}" stroke-width="3"/>', cx - 62, ybot - 168, cx + 62, ybot)
    p.add(f'<path d="M{cx - 8} {ybot - 150} h16 l-3 18 h-10 Z" fill="url(#gold)" stroke="{OUT}" stroke-width="2.5"/>', cx - 9, ybot - 152, cx + 9, ybot - 130)
    window(p, cx, ytop + 40, w=20, h=28)


def k_doors(p, a, pal, rng, ruined):
    doors(p, a["cx"], a["bot"], a["w"], a["h"], ruined)


def k_bridge(p, a, pal, rng, ruined):
    cx, ytop, ybot, w = a["cx"], a["top"], a["bot"], a["w"]
    top_w, bot_w = w, w * 1.35
    if ruined:
        d = f'M{cx - top_w / 2} {ytop} H{cx + top_w / 2} L{cx + top_w * 0.4} {ytop + (ybot - ytop) * 0.45} L{cx + 5} {ytop + (ybot - ytop) * 0.3} L{cx - top_w * 0.3} {ytop + (ybot - ytop) * 0.5} Z'
        p.add(f'<path d="{d}" fill="#6a4a30" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', cx - top_w / 2, ytop, cx + top_w / 2, ybot)
        p.add(f'<path d="M{cx - bot_w / 2 + 10} {ybot} L{cx - bot_w / 2 + 40} {ybot - 18} M{cx + bot_w / 2 - 30} {ybot - 4} L{cx + bot_w / 2 - 4} {ybot - 16}" stroke="#5a3a22" stroke-width="9" stroke-linecap="round"/>', cx - bot_w / 2, ybot - 20, cx + bot_w / 2, ybot)
        return
    d = f'M{cx - top_w / 2} {ytop} H{cx + top_w / 2} L{cx + bot_w / 2} {ybot} H{cx - bot_w / 2} Z'
    p.add(f'<path d="{d}" fill="url(#wood)" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', cx - bot_w / 2, ytop, cx + bot_w / 2, ybot)
    planks = " ".join(f'M{cx - top_w / 2 - (bot_w - top_w) / 2 * t:.1f} {ytop + (ybot - ytop) * t:.1f} H{cx + top_w / 2 + (bot_w - top_w) / 2 * t:.1f}' for t in (0.2, 0.4, 0.6, 0.8))
    p.add(f'<path d="{planks}" stroke="#5a3416" stroke-width="2.5"/>', cx - bot_w / 2, ytop, cx + bot_w / 2, ybot)
    if a.get("chains", True):
        p.add(f'<path d="M{cx - top_w / 2 - 2} {ytop - 120} L{cx - bot_w / 2 + 6} {ybot - 4} M{cx + top_w / 2 + 2} {ytop - 120} L{cx + bot_w / 2 - 6} {ybot - 4}" stroke="#4a4a52" stroke-width="5" stroke-dasharray="8 5"/>', cx - bot_w / 2, ytop - 122, cx + bot_w / 2, ybot)


def k_battlements(p, a, pal, rng, ruined):
    foot = a.get("foot", 548)
    for (x0, x1, y) in a["spans"]:
        if ruined:
            # The fallen merlons lie in a heap at the foot of the wall.
            for k in range(int((x1 - x0) / 50)):
                x = x0 + 14 + k * 50 + rng.uniform(-6, 6)
                p.add(f'<path d="M{x:.1f} {foot} l4 -20 l18 -2 l6 22 Z" fill="url(#ruin)" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x, foot - 22, x + 28, foot)
            continue
        n = int((x1 - x0) / 44)
        cw = (x1 - x0) / (2 * n - 1)
        for k in range(n):
            xa = x0 + 2 * k * cw
            p.add(f'<rect x="{xa:.1f}" y="{y - 26}" width="{cw:.1f}" height="28" fill="url(#stone)" stroke="{OUT}" stroke-width="3.5"/>', xa, y - 26, xa + cw, y + 2)
        p.add(f'<rect x="{x0 - 6}" y="{y - 2}" width="{x1 - x0 + 12}" height="14" rx="3" fill="url(#trimstone)" stroke="{OUT}" stroke-width="3.5"/>', x0 - 6, y - 2, x1 + 6, y + 12)


def k_banners(p, a, pal, rng, ruined):
    if ruined:
        # Torn cloth and a snapped pole on the ground where the banners will hang.
        foot = a.get("foot", 552)
        for (x, _) in a.get("hang", []):
            p.add(f'<path d="M{x - 10} {foot} q10 -16 24 -8 q10 -12 26 -2 l4 10 Z" fill="#7a6a5a" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x - 10, foot - 16, x + 44, foot)
        for (x, _) in a.get("flags", [])[:1]:
            p.add(f'<path d="M{x - 40} {foot - 2} L{x + 30} {foot - 14}" stroke="{OUT}" stroke-width="5" stroke-linecap="round"/>', x - 42, foot - 16, x + 32, foot)
        return
    for (x, y) in a.get("hang", []):
        banner(p, x, y, 36, 74)
    for (x, y) in a.get("flags", []):
        flag(p, x, y)


def k_dome(p, a, pal, rng, ruined):
    cx, w, base = a["cx"], a["w"], a["base"]
    if ruined:
        p.add(f'<path d="M{cx - w / 2} {base} Q{cx - w / 2} {base - w * 0.3} {cx - w * 0.2} {base - w * 0.4} L{cx - w * 0.05} {base - w * 0.2} L{cx + w * 0.15} {base - w * 0.35} L{cx + w / 2} {base} Z" fill="url(#ruin)" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', cx - w / 2, base - w * 0.45, cx + w / 2, base)
        return
    p.add(f'<path d="M{cx - w / 2} {base} Q{cx - w / 2} {base - w * 0.62} {cx} {base - w * 0.66} Q{cx + w / 2} {base - w * 0.62} {cx + w / 2} {base} Z" fill="url(#roof)" stroke="{OUT}" stroke-width="4"/>', cx - w / 2, base - w * 0.7, cx + w / 2, base)
    p.add(f'<path d="M{cx} {base - w * 0.66} V{base - w * 0.66 - 40}" stroke="{OUT}" stroke-width="5"/><circle cx="{cx}" cy="{base - w * 0.66 - 44}" r="10" fill="url(#gold)" stroke="{OUT}" stroke-width="3"/>', cx - 10, base - w * 0.66 - 56, cx + 10, base - w * 0.66)
    p.add(f'<path d="M{cx - w * 0.3} {base - 14} Q{cx - w * 0.3} {base - w * 0.45} {cx - 6} {base - w * 0.55}" stroke="#ffffff" stroke-opacity="0.4" stroke-width="7" stroke-linecap="round" fill="none"/>', cx - w / 2, base - w * 0.6, cx, base)
    p.add(f'<rect x="{cx - w / 2 - 8}" y="{base - 6}" width="{w + 16}" height="14" rx="4" fill="url(#gold)" stroke="{OUT}" stroke-width="3"/>', cx - w / 2 - 8, base - 6, cx + w / 2 + 8, base + 8)


def k_garden(p, a, pal, rng, ruined):
    for (x, y) in a["at"]:
        if ruined:
            p.add(f'<path d="M{x - 20} {y} l8 -26 l6 14 l8 -22 l6 20 l10 -12 l2 26 Z" fill="#8a7a50" stroke="{OUT}" stroke-width="2.5" stroke-linejoin="round"/>', x - 22, y - 28, x + 22, y)
            continue
        p.add(f'<ellipse cx="{x}" cy="{y - 26}" rx="26" ry="28" fill="url(#leaf)" stroke="{OUT}" stroke-width="3.5"/><ellipse cx="{x - 8}" cy="{y - 36}" rx="8" ry="6" fill="#ffffff" opacity="0.35"/>'
              f'<circle cx="{x + 10}" cy="{y - 30}" r="4" fill="#ff7a9a" stroke="{OUT}" stroke-width="1.5"/><circle cx="{x - 12}" cy="{y - 18}" r="4" fill="#fff0a0" stroke="{OUT}" stroke-width="1.5"/>', x - 28, y - 56, x + 28, y)


def k_fountain(p, a, pal, rng, ruined):
    cx, y = a["cx"], a["bot"]
    if ruined:
        p.add(f'<path d="M{cx - 60} {y} L{cx - 54} {y - 22} L{cx - 10} {y - 26} L{cx} {y - 12} L{cx + 30} {y - 24} L{cx + 60} {y - 18} L{cx + 62} {y} Z" fill="url(#ruin)" stroke="{OUT}" stroke-width="3.5" stroke-linejoin="round"/>', cx - 62, y - 28, cx + 62, y)
        return
    p.add(f'<path d="M{cx - 64} {y} L{cx - 58} {y - 26} H{cx + 58} L{cx + 64} {y} Z" fill="url(#stone)" stroke="{OUT}" stroke-width="3.5"/>', cx - 64, y - 26, cx + 64, y)
    p.add(f'<path d="M{cx - 52} {y - 24} Q{cx} {y - 36} {cx + 52} {y - 24}" fill="#7fc8f0" stroke="{OUT}" stroke-width="2.5"/>', cx - 52, y - 36, cx + 52, y - 20)
    p.add(f'<rect x="{cx - 8}" y="{y - 70}" width="16" height="44" fill="url(#stone)" stroke="{OUT}" stroke-width="3"/><path d="M{cx} {y - 72} Q{cx - 30} {y - 100} {cx - 40} {y - 34} M{cx} {y - 72} Q{cx + 30} {y - 100} {cx + 40} {y - 34}" stroke="#7fe0ff" stroke-width="5" fill="none" stroke-linecap="round"/>', cx - 42, y - 96, cx + 42, y - 26)


def k_stair(p, a, pal, rng, ruined):
    cx, ytop, ybot, w = a["cx"], a["top"], a["bot"], a["w"]
    steps = 5
    for k in range(steps):
        y0 = ytop + (ybot - ytop) * k / steps
        ww = w * (1 + 0.12 * k)
        if ruined and k % 2 == 1:
            p.add(f'<path d="M{cx - ww / 2} {y0 + 14} L{cx - ww / 4} {y0 + 4} L{cx + ww / 6} {y0 + 10} L{cx + ww / 2} {y0 + 14}" fill="url(#ruin)" stroke="{OUT}" stroke-width="3"/>', cx - ww / 2, y0, cx + ww / 2, y0 + 16)
            continue
        fill = "url(#ruin)" if ruined else "url(#trimstone)"
        p.add(f'<rect x="{cx - ww / 2:.1f}" y="{y0:.1f}" width="{ww:.1f}" height="{(ybot - ytop) / steps + 2:.1f}" rx="3" fill="{fill}" stroke="{OUT}" stroke-width="3"/>', cx - ww / 2, y0, cx + ww / 2, y0 + (ybot - ytop) / steps + 2)


def k_lighthouse(p, a, pal, rng, ruined):
    cx, w, ytop, ybot = a["cx"], a["w"], a["top"], a["bot"]
    if ruined:
        k_tower(p, dict(cx=cx, w=w, top=ytop + 60, bot=ybot), pal, rng, True)
        return
    d = f'M{cx - w / 2} {ybot} L{cx - w * 0.36} {ytop} H{cx + w * 0.36} L{cx + w / 2} {ybot} Z'
    p.add(f'<path d="{d}" fill="url(#stone)" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', cx - w / 2, ytop, cx + w / 2, ybot)
    for k in range(1, 4):
        y = ytop + (ybot - ytop) * k / 4
        p.add(f'<path d="M{cx - w * 0.36 - (w * 0.14) * k / 4:.1f} {y:.1f} H{cx + w * 0.36 + (w * 0.14) * k / 4:.1f}" stroke="url(#ban)" stroke-width="18"/>', cx - w / 2, y - 9, cx + w / 2, y + 9)
    p.add(f'<rect x="{cx - w * 0.3}" y="{ytop - 50}" width="{w * 0.6}" height="50" fill="url(#lit)" stroke="{OUT}" stroke-width="4"/>', cx - w * 0.3, ytop - 50, cx + w * 0.3, ytop)
    cone(p, cx, w * 0.6, ytop - 48, 50)


KINDS = dict(tower=k_tower, wall=k_wall, keep=k_keep, roof=k_roof, windows=k_windows, hall=k_hall, gate=k_gate,
             doors=k_doors, bridge=k_bridge, battlements=k_battlements, banners=k_banners, dome=k_dome,
             garden=k_garden, fountain=k_fountain, stair=k_stair, lighthouse=k_lighthouse)

# Effect spots by kind: where a crack, rubble, smoke and fire sit on the finished look (fractions of its box);
# flags: d crack and rubble, s single fire, m smoke, F fire.
EFFECTS = dict(
    tower=dict(derelict=(0.5, 0.6), fire=(0.5, 0.2), smoke=(0.5, 0.05), single=(0.4, 0.45), flags="dsmF"),
    wall=dict(derelict=(0.5, 0.55), fire=(0.4, 0.3), smoke=(0.5, 0.1), single=(0.6, 0.4), flags="dsmF"),
    keep=dict(derelict=(0.45, 0.5), fire=(0.6, 0.25), smoke=(0.5, 0.05), single=(0.3, 0.35), flags="dsmF"),
    roof=dict(derelict=(0.5, 0.6), fire=(0.5, 0.55), smoke=(0.5, 0.2), single=(0.4, 0.6), flags="smF"),
    hall=dict(derelict=(0.4, 0.7), fire=(0.5, 0.4), smoke=(0.8, 0.05), single=(0.3, 0.5), flags="dsmF"),
    gate=dict(derelict=(0.25, 0.45), fire=(0.75, 0.35), smoke=(0.5, 0.1), single=(0.8, 0.5), flags="dsmF"),
    lighthouse=dict(derelict=(0.5, 0.6), fire=(0.5, 0.3), smoke=(0.5, 0.05), single=(0.4, 0.5), flags="dsmF"),
    dome=dict(derelict=(0.5, 0.7), fire=(0.5, 0.5), smoke=(0.5, 0.2), single=(0.4, 0.6), flags="smF"),
)

# ---- the castles ----------------------------------------------------------------------------------------------
# name suffix -> (kind, args, sorting order); listed in the set's build order by name.

C1 = {
    "gate_doors": ("doors", dict(cx=500, bot=540, w=100, h=132), 56),
    "wall_left": ("wall", dict(x0=290, x1=430, top=340, bot=540), 40),
    "keep_roof": ("roof", dict(cx=500, w=200, base=142, h=150), 22),
    "tower_left": ("tower", dict(cx=245, w=110, top=160, bot=548, windows=3, roof_h=150), 44),
    "gate_arch": ("gate", dict(x0=410, x1=590, top=330, bot=540, cren=5), 50),
    "wall_right": ("wall", dict(x0=570, x1=710, top=340, bot=540), 40),
    "keep_windows": ("windows", dict(at=[(460, 212), (540, 212), (460, 302), (540, 302)]), 24),
    "tower_right": ("tower", dict(cx=755, w=110, top=200, bot=548, windows=3, roof_h=140), 44),
    "drawbridge": ("bridge", dict(cx=500, top=540, bot=604, w=100), 60),
    "battlements": ("battlements", dict(spans=[(290, 410, 340), (590, 710, 340)]), 46),
    "great_hall": ("hall", dict(x0=590, x1=700, top=250, bot=340, windows=2), 12),
    "banners": ("banners", dict(hang=[(227, 240), (737, 280)], flags=[(245, 12), (755, 62)]), 62),
}
C1_KEEP = dict(x0=400, x1=600, top=142, bot=345)

C2 = {
    "gate_doors": ("doors", dict(cx=500, bot=548, w=96, h=126), 56),
    "wall_west": ("wall", dict(x0=180, x1=410, top=360, bot=548, cren=7), 40),
    "hall_roof": ("roof", dict(gable=True, x0=380, x1=620, base=210, h=120), 22),
    "watchtower": ("tower", dict(cx=150, w=96, top=230, bot=556, windows=2, roof_h=120), 44),
    "portcullis": ("gate", dict(x0=420, x1=580, top=350, bot=548, cren=4), 50),
    "wall_east": ("wall", dict(x0=590, x1=820, top=360, bot=548, cren=7), 40),
    "chapel": ("hall", dict(x0=230, x1=350, top=270, bot=360, windows=2, chimney=False, roof_h=90), 14),
    "bell_tower": ("tower", dict(cx=290, w=70, top=150, bot=300, windows=1, roof_h=90, foot=362), 13),
    "gatehouse": ("battlements", dict(spans=[(420, 580, 350)]), 52),
    "wall_walk": ("battlements", dict(spans=[(180, 400, 360), (600, 820, 360)]), 46),
    "kitchens": ("hall", dict(x0=650, x1=780, top=280, bot=360, windows=2), 14),
    "round_tower": ("tower", dict(cx=860, w=110, top=190, bot=556, windows=3, cren=3, roof=False), 44),
    "bridge": ("bridge", dict(cx=500, top=548, bot=610, w=96, chains=False), 60),
    "bastion": ("tower", dict(cx=860, w=130, top=60, bot=190, windows=1, roof_h=110, foot=556), 45),
    "library": ("windows", dict(at=[(450, 262), (500, 262), (550, 262)]), 24),
    "spire": ("banners", dict(hang=[(132, 300), (842, 250), (482, 376)], flags=[(500, 90), (290, 62)]), 62),
}
C2_KEEP = dict(x0=380, x1=620, top=210, bot=365)

C3 = {
    "gate_doors": ("doors", dict(cx=500, bot=540, w=104, h=140), 56),
    "wall_north": ("wall", dict(x0=200, x1=420, top=350, bot=540, cren=7), 40),
    "palace_roof": ("dome", dict(cx=500, w=220, base=170), 22),
    "tower_north": ("tower", dict(cx=170, w=100, top=180, bot=548, windows=3, roof_h=160), 44),
    "gate_towers": ("gate", dict(x0=410, x1=590, top=320, bot=540, cren=5), 50),
    "wall_south": ("wall", dict(x0=580, x1=800, top=350, bot=540, cren=7), 40),
    "throne_room": ("windows", dict(at=[(450, 240), (550, 240), (450, 300), (550, 300)]), 24),
    "tower_south": ("tower", dict(cx=830, w=100, top=180, bot=548, windows=3, roof_h=160), 44),
    "barbican": ("battlements", dict(spans=[(410, 590, 320)]), 52),
    "ramparts": ("battlements", dict(spans=[(200, 400, 350), (600, 800, 350)]), 46),
    "gardens": ("garden", dict(at=[(300, 560), (700, 560), (380, 566), (620, 566)]), 64),
    "mage_tower": ("tower", dict(cx=330, w=70, top=110, bot=350, windows=2, roof_h=130, foot=556), 13),
    "stair": ("stair", dict(cx=500, top=540, bot=606, w=104), 60),
    "sea_wall": ("wall", dict(x0=60, x1=130, top=420, bot=560, arrow_slits=False), 38),
    "royal_wing": ("hall", dict(x0=600, x1=740, top=260, bot=350, windows=3), 12),
    "lighthouse": ("lighthouse", dict(cx=920, w=70, top=300, bot=560), 38),
    "fountain": ("fountain", dict(cx=215, bot=604), 66),
    "bastions": ("tower", dict(cx=95, w=80, top=320, bot=430, windows=1, cren=2, roof=False, foot=562), 39),
    "dome": ("roof", dict(cx=670, w=90, base=195, h=110, foot=352), 11),
    "crown_spire": ("banners", dict(hang=[(152, 260), (812, 260), (480, 348)], flags=[(170, 20), (830, 20)]), 62),
}
C3_KEEP = dict(x0=390, x1=610, top=170, bot=355)

CASTLES = {1: (C1, C1_KEEP), 2: (C2, C2_KEEP), 3: (C3, C3_KEEP)}


def defs(pal):
    return (grad("stone", *pal.stone) + grad("ruin", *pal.ruin) + grad("roof", *pal.roof) + grad("gold", *pal.trim)
            + grad("trimstone", pal.stone[0], pal.ruin[0]) + grad("wood", "#e0a868", "#7a4620")
            + grad("ban", *pal.banner) + grad("ban2", *pal.banner2) + grad("leaf", "#9be05a", "#3f7a26")
            + '<radialGradient id="lit" cx="0.5" cy="0.6" r="0.6"><stop offset="0" stop-color="#fff6b0"/><stop offset="1" stop-color="#f0a030"/></radialGradient>')


def base_picture(n, pal, keep, rng):
    """What stands before any upgrade: the hill, the keep's stump and the foundations."""
    p = Piece()
    p.add(f'<ellipse cx="500" cy="606" rx="480" ry="24" fill="#2a160a" opacity="0.25"/>', 20, 582, 980, 630)
    hill = "M10 612 Q90 520 250 520 Q500 486 750 520 Q910 520 990 612 Z"
    if n == 3:
        p.add('<path d="M0 600 Q100 560 200 590 Q260 600 300 612 H0 Z" fill="#5aa8d8" stroke="#3b2314" stroke-width="3"/>', 0, 560, 300, 612)
    p.add(f'<path d="{hill}" fill="url(#hillg)" stroke="{OUT}" stroke-width="4" stroke-linejoin="round"/>', 10, 486, 990, 612)
    p.add('<path d="M120 560 Q300 530 500 540 Q700 530 880 560" stroke="#ffffff" stroke-opacity="0.25" stroke-width="8" fill="none" stroke-linecap="round"/>', 120, 528, 880, 562)
    # Foundations: a low course of stones along the whole front.
    p.add(f'<rect x="150" y="536" width="700" height="22" rx="6" fill="url(#ruin)" stroke="{OUT}" stroke-width="4"/>', 150, 536, 850, 558)
    bricks(p, 150, 538, 850, 556, rng, pal.ruin[1], count=14)
    # The keep's lower storey survives on every castle; the upgrades build on and around it.
    k = keep
    # It reaches down to the foundations, so that it stands on them while the walls in front are still ruins.
    block(p, k["x0"], k["top"], k["x1"], 540, "url(#stone)", rng, pal.stone[1], crenels=0)
    p.add(f'<path d="M{(k["x0"] + k["x1"]) / 2 - 14} {k["bot"] - 60} V{k["bot"] - 86} Q{(k["x0"] + k["x1"]) / 2} {k["bot"] - 100} {(k["x0"] + k["x1"]) / 2 + 14} {k["bot"] - 86} V{k["bot"] - 60} Z" fill="#3d2a20" stroke="{OUT}" stroke-width="3"/>', k["x0"], k["bot"] - 100, k["x1"], k["bot"] - 60)
    hd = '<linearGradient id="hillg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8fb86a"/><stop offset="1" stop-color="#4f7d32"/></linearGradient>'
    return p, hd


def backdrop(n):
    """The land around the second and third castles, behind the castle and in front of the shared sky:
    mountains and golden fields for the second, the sea for the third. The first keeps the plain landscape."""
    x0, x1, top, bot = -370, 1370, 150, 560
    p = Piece()
    if n == 2:
        peaks = [(-370, 330), (-200, 190), (-60, 300), (110, 170), (300, 290), (480, 200), (640, 300), (820, 160), (1000, 280), (1180, 190), (1370, 320)]
        d = f"M{x0} {bot} " + " ".join(f"L{x} {y}" for x, y in peaks) + f" L{x1} {bot} Z"
        p.add(f'<path d="{d}" fill="url(#mount)" stroke="{OUT}" stroke-width="3" stroke-linejoin="round" opacity="0.9"/>', x0, top, x1, bot)
        for (x, y) in peaks[1:-1]:
            if y < 220:
                p.add(f'<path d="M{x - 34} {y + 40} L{x} {y} L{x + 34} {y + 40} L{x + 14} {y + 34} L{x} {y + 44} L{x - 14} {y + 34} Z" fill="#ffffff" stroke="{OUT}" stroke-width="2" stroke-linejoin="round" opacity="0.95"/>', x - 36, y, x + 36, y + 46)
        d = f"M{x0} {bot} L{x0} 400 Q{x0 + 300} 350 {x0 + 600} 390 Q{x0 + 900} 430 {x0 + 1200} 380 Q{x0 + 1500} 340 {x1} 390 L{x1} {bot} Z"
        p.add(f'<path d="{d}" fill="url(#field)" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x0, 340, x1, bot)
        rows = " ".join(f"M{x0 + 40} {y} Q{500} {y - 30} {x1 - 40} {y}" for y in (430, 465, 500))
        p.add(f'<path d="{rows}" stroke="#b88a2a" stroke-width="3" fill="none" opacity="0.5"/>', x0, 400, x1, 510)
        hd = (grad("mount", "#a9bcd6", "#6a7f9e", vertical=True) + grad("field", "#f2d27a", "#c9a040", vertical=True))
    else:
        d = f"M{x0} 372 H{x1} V{bot} H{x0} Z"
        p.add(f'<path d="{d}" fill="url(#sea)"/>', x0, 372, x1, bot)
        p.add(f'<path d="M{x0} 372 H{x1}" stroke="#eaf6ff" stroke-width="4" opacity="0.8"/>', x0, 368, x1, 376)
        waves = " ".join(f"M{x} {y} q14 -8 28 0 q14 8 28 0" for x, y in [(-300, 410), (-120, 450), (60, 400), (820, 420), (1000, 460), (1180, 405), (1260, 500), (-260, 500)])
        p.add(f'<path d="{waves}" stroke="#ffffff" stroke-width="3" fill="none" opacity="0.6" stroke-linecap="round"/>', x0, 380, x1, 520)
        p.add(f'<path d="M1040 372 Q1090 330 1150 345 Q1200 335 1240 372 Z" fill="url(#isle)" stroke="{OUT}" stroke-width="3"/>', 1040, 330, 1240, 376)
        p.add(f'<path d="M-210 420 L-150 420 L-160 432 L-200 432 Z" fill="#7a4620" stroke="{OUT}" stroke-width="2.5"/><path d="M-182 418 V380 L-160 414 Z" fill="#fff6dc" stroke="{OUT}" stroke-width="2"/>', -212, 378, -148, 434)
        hd = grad("sea", "#7ec8ee", "#2f7fb8", vertical=True) + grad("isle", "#9bc86a", "#4f7d32", vertical=True)
    # The near meadow runs under the HUD, so the scenery has no lower edge; trees at both sides frame it.
    meadow = f"M{x0} 830 L{x0} 548 Q{x0 + 220} 516 {x0 + 480} 540 Q500 560 {x1 - 480} 540 Q{x1 - 220} 516 {x1} 548 L{x1} 830 Z"
    p.add(f'<path d="{meadow}" fill="url(#near)" stroke="{OUT}" stroke-width="3" stroke-linejoin="round"/>', x0, 516, x1, 830)
    for (tx, ty, r) in [(-300, 560, 46), (-210, 585, 38), (1210, 585, 40), (1300, 560, 48)]:
        p.add(f'<rect x="{tx - 7}" y="{ty}" width="14" height="{r}" fill="url(#trunk)" stroke="{OUT}" stroke-width="3"/>'
              f'<circle cx="{tx}" cy="{ty - r * 0.2}" r="{r}" fill="url(#leaf)" stroke="{OUT}" stroke-width="3.5"/>'
              f'<ellipse cx="{tx - r * 0.35}" cy="{ty - r * 0.55}" rx="{r * 0.3}" ry="{r * 0.18}" fill="#ffffff" opacity="0.35" transform="rotate(-30 {tx - r * 0.35} {ty - r * 0.55})"/>',
              tx - r, ty - r * 1.2, tx + r, ty + r)
    hd += (grad("near", "#7fae4e", "#4a7a2c", vertical=True) + grad("leaf", "#9be05a", "#3f7a26")
           + grad("trunk", "#a0683a", "#5a3416"))
    svg = p.svg(hd, pad=0).replace("<svg ", f'<svg data-pivot="{(W / 2 - p.bounds(0)[0]) / (p.bounds(0)[2] - p.bounds(0)[0]):.4f} {(p.bounds(0)[3] - H / 2) / (p.bounds(0)[3] - p.bounds(0)[1]):.4f}" ', 1)
    return svg


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(text)


def unit(x, y):
    """Castle picture pixels to the view's local units (origin at the picture's centre, y up)."""
    return round((x - W / 2) / 100, 3), round((H / 2 - y) / 100, 3)


USAGE = "usage: python3 tools/CastleArt/castle_art.py   (from the repository root; redraws the castles and rewrites their upgrade sets)"


def main():
    toolargs.read(USAGE)
    for n, (spec, keep) in CASTLES.items():
        pal = PALETTES[n]
        d = defs(pal)
        folder = os.path.join(ROOT, "content", "art", "castle", f"c{n}")
        write(os.path.join(folder, "set.json"), '{\n  "scale": 1,\n  "pixelsPerUnit": 100\n}\n')
        rng = random.Random(n * 7919)
        base, hd = base_picture(n, pal, keep, rng)
        bx0, by0, bx1, by1 = base.bounds(4)
        if n > 1:
            write(os.path.join(folder, "Backdrop.svg"), backdrop(n))
        write(os.path.join(folder, "Base.svg"), base.svg(d + hd, pad=4).replace("<svg ", f'<svg data-pivot="{(W / 2 - bx0) / (bx1 - bx0):.4f} {(by1 - H / 2) / (by1 - by0):.4f}" ', 1))
        set_path = os.path.join(ROOT, "content", "Data", "Castles", f"CastleUpgrades_{n}.json")
        data = json.load(open(set_path))
        for item in data["castleUpgradeItems"]:
            short = item["upgradeName"].split("_", 1)[1]
            kind, args, order = spec[short]
            looks = {}
            for look, ruined in (("start", True), ("done", False)):
                p = Piece()
                KINDS[kind](p, args, pal, random.Random(zlib.crc32(f"{n}{short}{look}".encode())), ruined)
                x0, y0, x1, y1 = p.bounds()
                write(os.path.join(folder, f"{short}_{look}.svg"), p.svg(d))
                cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
                px, py = unit(cx, cy)
                looks[look] = dict(piece=dict(position=dict(x=px, y=py), sprite=f"art/castle/c{n}/{short}_{look}",
                                              localScale=dict(x=0, y=0), sortingOrder=order), box=(x0, y0, x1, y1))
            # The icon is the finished look fitted into a square; of a piece spread over the castle (banners,
            # battlements, windows) it shows one part close up.
            p = Piece()
            close = dict(args)
            for key, keep_n in (("hang", 1), ("spans", 1), ("at", 1)):
                if key in close:
                    close[key] = close[key][:keep_n]
            if "hang" in close and close["hang"]:
                close["flags"] = []
            KINDS[kind](p, close, pal, random.Random(zlib.crc32(f"{n}{short}done".encode())), False)
            x0, y0, x1, y1 = p.bounds()
            # A tall piece shows its top (roof, windows) rather than a thin sliver of the whole.
            h = min(y1 - y0, int((x1 - x0) * 1.6))
            side = max(x1 - x0, h)
            top = y0 if h < y1 - y0 else (y0 + y1 - side) / 2
            icon = p.svg(d).replace(f'viewBox="{x0} {y0} {x1 - x0} {y1 - y0}"',
                                    f'viewBox="{(x0 + x1 - side) / 2} {top} {side} {side}"')
            icon = icon.replace(f'width="{x1 - x0}" height="{y1 - y0}"', 'width="112" height="112"', 1)
            write(os.path.join(folder, f"Icon_{short}.svg"), icon)
            item["upgradeIcon"] = f"art/castle/c{n}/Icon_{short}"
            item["startStateSprite"] = [looks["start"]["piece"]]
            item["finishStateSprite"] = [looks["done"]["piece"]]
            # Decay spots, local to the element (whose origin is the view's).
            fx = EFFECTS.get(kind)
            x0, y0, x1, y1 = looks["done"]["box"]

            def spot(f):
                ux, uy = unit(x0 + (x1 - x0) * f[0], y0 + (y1 - y0) * f[1])
                return dict(x=ux, y=uy, z=0)
            if fx:
                item["derelictData"] = dict(
                    derelictEffectNeed="d" in fx["flags"], singleFireEffectNeed="s" in fx["flags"],
                    fireEffectNeed="F" in fx["flags"], smokeEffectNeed="m" in fx["flags"],
                    derelictPosition=spot(fx["derelict"]), singleFirePosition=spot(fx["single"]),
                    firePosition=spot(fx["fire"]), smokePosition=spot(fx["smoke"]))
            else:
                item["derelictData"] = dict(derelictEffectNeed=False, singleFireEffectNeed=False, fireEffectNeed=False,
                                            smokeEffectNeed=False, derelictPosition=dict(x=0, y=0, z=0),
                                            singleFirePosition=dict(x=0, y=0, z=0), firePosition=dict(x=0, y=0, z=0),
                                            smokePosition=dict(x=0, y=0, z=0))
        write(set_path, json.dumps(data, indent=1) + "\n")
        write(os.path.join(ROOT, "content", "Prefabs", "Castle", f"Castle_{n}.xml"), view_template(n, data))
        # The zone panel's pictures: every finished piece of the zone together, fitted into a square.
        for value, name, obj in ZONES:
            p = Piece()
            in_zone = [i for i in data["castleUpgradeItems"] if i["zoneType"] == value]
            for item in sorted(in_zone, key=lambda i: i["finishStateSprite"][0]["sortingOrder"]):
                short = item["upgradeName"].split("_", 1)[1]
                kind, args, _ = spec[short]
                KINDS[kind](p, args, pal, random.Random(zlib.crc32(f"{n}{short}done".encode())), False)
            x0, y0, x1, y1 = p.bounds()
            side = max(x1 - x0, y1 - y0)
            icon = p.svg(d).replace(f'viewBox="{x0} {y0} {x1 - x0} {y1 - y0}"',
                                    f'viewBox="{(x0 + x1 - side) / 2} {(y0 + y1 - side) / 2} {side} {side}"')
            icon = icon.replace(f'width="{x1 - x0}" height="{y1 - y0}"', 'width="128" height="128"', 1)
            write(os.path.join(folder, f"castle{n}_{obj}.svg"), icon)


ZONES = [(3, "Towers", "TowersZone"), (2, "Residence", "ResidenceZone"), (1, "Outer_wall", "OuterWallZone"), (0, "Entrance", "EntranceZone")]
ZONE_COLOURS = {3: "#FFE08AFF", 2: "#FFC7A0FF", 1: "#D8E8FFFF", 0: "#C8F0B0FF"}


def view_template(n, data):
    """The castle's view: its base, its zone click areas with their anchor points, and the view's settings."""
    root = f"Castle_{n}"
    zones, points, outlines = [], [], []
    for value, name, obj in ZONES:
        boxes = []
        for item in data["castleUpgradeItems"]:
            if item["zoneType"] != value:
                continue
            piece = item["finishStateSprite"][0]
            boxes.append(piece["position"])
        # The popup's anchor: the zone's first upgrade in build order.
        ax, ay = round(boxes[0]["x"], 2), round(boxes[0]["y"], 2)
        side = -1 if ax > 0.4 else 1
        zones.append(f'    <object name="{obj}" active="false">\n'
                     f'      <component type="Cobbleroam.Castle.ZoneClick" restoreScript="ref:{root}" zone="{name}" zoneColor="{ZONE_COLOURS[value]}" />\n'
                     f'      <object name="Point"><transform position="{ax},{ay},0" /></object>\n    </object>')
        points.append(f'<field name="{obj}DerelictEffectPoints"><item>ref:{root}/{obj}/Point</item></field>')
        outlines.append(f'<item zone="{name}" popUpOffset="{side * 2.6},0.3" />')
    return (f'<?xml version="1.0" encoding="utf-8"?>\n'
            f'<!-- Castle {n} on the castle screen, built piece by piece from "Data/Castles/CastleUpgrades_{n}" and its saved record.\n'
            f'     Written by tools/CastleArt/castle_art.py. -->\n<template>\n  <object name="{root}">\n'
            f'    <component type="Cobbleroam.Castle.RestoreScript" CastleId="{n - 1}" upgradesDataPath="Data/Castles/CastleUpgrades_{n}"\n'
            f'               upgradeElementPrefab="res:Prefabs/Castle/UpgradeElement" TowersZone="ref:{root}/TowersZone"\n'
            f'               ResidenceZone="ref:{root}/ResidenceZone" OuterWallZone="ref:{root}/OuterWallZone" EntranceZone="ref:{root}/EntranceZone"\n'
            f'               RestorePopupOffset="0,120">\n'
            f'      <field name="RestoreUpgradeEffectPrefabs"><item>res:Prefabs/Castle/Effects/BuildDust</item></field>\n'
            f'      <field name="Backs"><item>ref:{root}/Base</item></field>\n'
            + "".join(f'      {p}\n' for p in points)
            + '      <field name="areasOutline">' + "".join(outlines) + '</field>\n'
            f'    </component>\n'
            + (f'    <object name="Backdrop">\n'
               f'      <component type="Cobbleroam.Engine.Rendering.SpriteRenderer" sprite="res:art/castle/c{n}/Backdrop" sortingLayerName="Tiles" sortingOrder="-5" />\n'
               f'    </object>\n' if n > 1 else '')
            + f'    <object name="Base">\n'
            f'      <component type="Cobbleroam.Engine.Rendering.SpriteRenderer" sprite="res:art/castle/c{n}/Base" sortingLayerName="Tiles" sortingOrder="0" />\n'
            f'    </object>\n' + "\n".join(zones) + '\n  </object>\n</template>\n')


if __name__ == "__main__":
    main()
