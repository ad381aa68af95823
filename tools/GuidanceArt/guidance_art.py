#!/usr/bin/env python3
"""Draws the guidance art: the tutorial arrow and the frame packs of the tutorial tips.

Run from the repository root after changing it; writes content/art/guidance/ and
content/Data/Tutorials/TutorialsFrames.json. Each pack is a short loop of frames named <Pack>_<n>.
"""
import json, math, os, sys
sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
import toolargs  # noqa: E402

OUT = "content/art/guidance"
OUTLINE = "#3b2314"

def write(path, body, w, h, extra=""):
    with open(path, "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"{extra}>\n{body}</svg>\n')

ARROW_DEFS = ('<defs><linearGradient id="a" x1="0.2" y1="0.05" x2="0.8" y2="0.95">'
              '<stop offset="0" stop-color="#fff0a0"/><stop offset="1" stop-color="#c58a14"/></linearGradient>'
              '<radialGradient id="s" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#fff" stop-opacity="0.85"/>'
              '<stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient></defs>\n')

def arrow():
    # Points down at rotation 0; the tip is the bottom edge's middle.
    body = ARROW_DEFS
    body += f'<path d="M10 50 L48 92 L86 50 H66 V8 H30 V50 Z" fill="url(#a)" stroke="{OUTLINE}" stroke-width="4" stroke-linejoin="round"/>\n'
    body += '<ellipse cx="40" cy="24" rx="6" ry="14" fill="url(#s)" transform="rotate(-30 40 24)"/>\n'
    write(f"{OUT}/TutorialArrow.svg", body, 96, 96)
    # The same arrow for the board (world units).
    write(f"{OUT}/TutorialArrowWorld.svg", body, 96, 96, ' data-ppu="140" data-pivot="0.5 0.04"')

COLOURS = [("#ff8a7a", "#b8261a"), ("#8fd0ff", "#1f64b8"), ("#a8ec7a", "#3c8e1e"), ("#ffe07a", "#c58a14"), ("#d7a0ff", "#6a2aa8")]

def chip(cx, cy, r, colour, extra=""):
    a, b = COLOURS[colour]
    gid = f"c{colour}"
    return (f'<circle cx="{cx:.1f}" cy="{cy:.1f}" r="{r}" fill="url(#{gid})" stroke="{OUTLINE}" stroke-width="3"{extra}/>'
            f'<ellipse cx="{cx - r*0.35:.1f}" cy="{cy - r*0.4:.1f}" rx="{r*0.25:.1f}" ry="{r*0.15:.1f}" fill="#fff" fill-opacity="0.7" transform="rotate(-30 {cx - r*0.35:.1f} {cy - r*0.4:.1f})"/>\n')

def defs():
    d = "<defs>"
    for i, (a, b) in enumerate(COLOURS):
        d += f'<linearGradient id="c{i}" x1="0.2" y1="0.05" x2="0.8" y2="0.95"><stop offset="0" stop-color="{a}"/><stop offset="1" stop-color="{b}"/></linearGradient>'
    d += '</defs>\n'
    return d

def hand(x, y, pressed):
    s = 0.9 if pressed else 1.0
    return (f'<g transform="translate({x:.1f} {y:.1f}) scale({s})">'
            f'<path d="M0 0 C-4 -2 -8 2 -6 8 L2 34 C4 42 12 46 22 44 L30 42 C38 40 42 32 40 24 L34 6 C32 0 24 2 26 8 '
            f'L24 2 C22 -4 14 -2 16 4 L14 -2 C12 -8 4 -6 6 0 L2 -16 C0 -22 -8 -20 -6 -14 Z" '
            f'fill="#ffd8b0" stroke="{OUTLINE}" stroke-width="3" stroke-linejoin="round"/></g>\n')

BOARD = 200  # square frame

def board_back():
    return (f'<rect x="4" y="4" width="{BOARD-8}" height="{BOARD-8}" rx="18" fill="#fff4d6" stroke="{OUTLINE}" stroke-width="4"/>\n')

def swap_pack(name, row, moving, target, frames=6):
    """A row of chips; the chip at index `moving` swaps with `target` while a hand drags it, and the run glows."""
    paths = []
    for f in range(frames):
        t = min(1.0, f / (frames - 3)) if frames > 3 else 1.0
        body = defs() + board_back()
        cell = (BOARD - 24) / 5
        for i, colour in enumerate(row):
            x = 12 + cell * (i + 0.5)
            y = BOARD / 2
            if i == moving: x += (target - moving) * cell * t
            elif i == target: x -= (target - moving) * cell * t
            glow = ' stroke-width="5"' if f >= frames - 2 and colour == row[moving] else ""
            body += chip(x, y, cell * 0.38, colour)
            if glow: body += f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{cell*0.46:.1f}" fill="none" stroke="#fff6dc" stroke-width="4"/>\n'
        hx = 12 + cell * (moving + 0.5) + (target - moving) * cell * t
        body += hand(hx, BOARD / 2 + 8, f in (1, 2))
        file = f"{name}_{f+1}"
        write(f"{OUT}/frames/{file}.svg", body, BOARD, BOARD)
        paths.append(f"art/guidance/frames/{file}")
    return paths

def tap_pack(name, colour, frames=4):
    """A single special chip under a tapping hand, pulsing."""
    paths = []
    for f in range(frames):
        body = defs() + board_back()
        r = 42 + (6 if f % 2 else 0)
        body += chip(BOARD / 2, BOARD / 2, r, colour)
        body += hand(BOARD / 2 + 6, BOARD / 2 + 10 - (8 if f % 2 else 0), f % 2 == 1)
        file = f"{name}_{f+1}"
        write(f"{OUT}/frames/{file}.svg", body, BOARD, BOARD)
        paths.append(f"art/guidance/frames/{file}")
    return paths

USAGE = "usage: python3 tools/GuidanceArt/guidance_art.py   (from the repository root; rewrites content/art/guidance and Data/Tutorials/TutorialsFrames.json)"

def main():
    toolargs.read(USAGE)
    os.makedirs(f"{OUT}/frames", exist_ok=True)
    arrow()
    packs = [
        ("T_Match3", swap_pack("T_Match3", [0, 0, 1, 0, 2], 2, 3)),
        ("T_Match4", swap_pack("T_Match4", [1, 1, 0, 1, 3], 2, 3)),
        ("T_Match5", swap_pack("T_Match5", [2, 2, 4, 2, 2], 2, 1)),
        ("T_PowerUp", tap_pack("T_PowerUp", 3)),
    ]
    lib = {"frameEmpty": "", "frameField": "", "tutorials_name": [{"name": n, "frames": f} for n, f in packs]}
    with open("content/Data/Tutorials/TutorialsFrames.json", "w") as f:
        json.dump(lib, f, indent=1)
        f.write("\n")

main()
