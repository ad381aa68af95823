#!/usr/bin/env python3
"""Draws each quest giver's small round portrait from the character's dialogue portrait.

The tab and the quest window show content/art/quests/givers/<name>_mini.svg; the dialogues show
content/art/dialogues/<name>.svg. The small one is the big one's drawing, framed in a parchment ring, so a
character has one face wherever it appears (the content check holds the two drawings equal).

Usage: python3 tools/PortraitArt/giver_minis.py   (from the repository root; rewrites the five minis)
"""
import os
import pathlib
import sys
import xml.etree.ElementTree as ET

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
import toolargs  # noqa: E402

SVG = "http://www.w3.org/2000/svg"
GIVERS = ["finlea", "harlan", "nicholai", "roslyn", "thelia"]
ROOT = pathlib.Path(__file__).resolve().parents[2] / "content" / "art"

# The head and shoulders of the 400 x 440 portrait, centred in the 128 px ring.
FRAME = "translate(64 66) scale(0.31) translate(-200 -228)"


def mini(name: str) -> str:
    ET.register_namespace("", SVG)
    portrait = ET.parse(ROOT / "dialogues" / (name + ".svg")).getroot()
    defs = [ET.tostring(e, encoding="unicode").strip() for c in portrait if c.tag == "{%s}defs" % SVG for e in c]
    body = [ET.tostring(c, encoding="unicode").strip() for c in portrait if c.tag != "{%s}defs" % SVG]
    strip = lambda s: s.replace(' xmlns="%s"' % SVG, "")
    lines = [
        '<svg xmlns="http://www.w3.org/2000/svg" width="128" height="128" viewBox="0 0 128 128">',
        "  <defs>",
        '    <linearGradient id="ring-bg" x1="0.2" y1="0.05" x2="0.8" y2="0.95"><stop offset="0" stop-color="#fff4d6"/><stop offset="1" stop-color="#e6c88e"/></linearGradient>',
        '    <clipPath id="ring"><circle cx="64" cy="64" r="56"/></clipPath>',
        *("    " + strip(d) for d in defs),
        "  </defs>",
        '  <circle cx="64" cy="64" r="58" fill="url(#ring-bg)"/>',
        '  <g clip-path="url(#ring)">',
        '    <g id="face" data-portrait="dialogues/%s" transform="%s">' % (name, FRAME),
        *("      " + strip(b) for b in body),
        "    </g>",
        "  </g>",
        '  <circle cx="64" cy="64" r="58" fill="none" stroke="#3b2314" stroke-width="4"/>',
        "</svg>",
        "",
    ]
    return "\n".join(lines)


toolargs.read("usage: python3 tools/PortraitArt/giver_minis.py   (from the repository root; rewrites the five minis)")
for giver in GIVERS:
    (ROOT / "quests" / "givers" / (giver + "_mini.svg")).write_text(mini(giver), encoding="utf-8")
    print("wrote", giver + "_mini.svg")
