#!/usr/bin/env python3
"""Draws Keyfall's application icon as SVG: a violet rounded square with four lanes, black tiles falling (one
of them long), the hit line near the bottom and a ripple where a tile is tapped.

  icon.py full  > keyfall.svg        every detail, for 48 px and up and the scalable icon
  icon.py small > keyfall-small.svg  fewer, bolder shapes that stay readable at 16 to 32 px

Pure text output from fixed numbers: two runs give the same bytes.
"""
import sys

SIZE = 512
MARGIN = 32            # the square leaves room for the desktop's drop shadows
RADIUS = 112
LANES = 4
HIT_LINE = 392         # y of the line the tiles are tapped on


def lane_x(i):
    inner = SIZE - 2 * MARGIN
    return MARGIN + inner * i / LANES


def tile(lane, top, bottom, inset, radius, highlight):
    w = (SIZE - 2 * MARGIN) / LANES
    x = lane_x(lane) + inset
    parts = [f'<rect x="{x:g}" y="{top:g}" width="{w - 2 * inset:g}" height="{bottom - top:g}" rx="{radius:g}" '
             f'fill="url(#tile)"/>']
    if highlight:
        parts.append(f'<rect x="{x + 10:g}" y="{top + 10:g}" width="{w - 2 * inset - 20:g}" height="14" rx="7" '
                     f'fill="#ffffff" fill-opacity="0.16"/>')
    return "".join(parts)


def svg(small):
    inner = SIZE - 2 * MARGIN
    out = [
        f'<svg xmlns="http://www.w3.org/2000/svg" width="{SIZE}" height="{SIZE}" viewBox="0 0 {SIZE} {SIZE}">',
        '<title>Keyfall</title>',
        '<defs>',
        '<linearGradient id="bg" x1="0" y1="0" x2="0.35" y2="1">'
        '<stop offset="0" stop-color="#9b6bff"/><stop offset="0.55" stop-color="#6a3fe0"/>'
        '<stop offset="1" stop-color="#3a1f9e"/></linearGradient>',
        '<linearGradient id="tile" x1="0" y1="0" x2="0" y2="1">'
        '<stop offset="0" stop-color="#2a2540"/><stop offset="1" stop-color="#0b0a12"/></linearGradient>',
        '<linearGradient id="keys" x1="0" y1="0" x2="0" y2="1">'
        '<stop offset="0" stop-color="#1d1147" stop-opacity="0.55"/>'
        '<stop offset="1" stop-color="#14093a" stop-opacity="0.85"/></linearGradient>',
        '<radialGradient id="glow" cx="0.5" cy="0.5" r="0.5">'
        '<stop offset="0" stop-color="#fff4c2" stop-opacity="0.9"/>'
        '<stop offset="1" stop-color="#fff4c2" stop-opacity="0"/></radialGradient>',
        f'<clipPath id="square"><rect x="{MARGIN}" y="{MARGIN}" width="{inner}" height="{inner}" rx="{RADIUS}"/></clipPath>',
        '</defs>',
        f'<rect x="{MARGIN}" y="{MARGIN}" width="{inner}" height="{inner}" rx="{RADIUS}" fill="url(#bg)"/>',
        '<g clip-path="url(#square)">',
    ]
    if not small:
        for i in range(1, LANES):
            out.append(f'<rect x="{lane_x(i) - 1.5:g}" y="{MARGIN}" width="3" height="{inner}" fill="#ffffff" fill-opacity="0.22"/>')
    # Below the hit line: the darker band the tiles are played on.
    out.append(f'<rect x="{MARGIN}" y="{HIT_LINE}" width="{inner}" height="{SIZE - HIT_LINE}" fill="url(#keys)"/>')
    if small:
        out.append(tile(0, 150, 300, 10, 18, False))
        out.append(tile(2, 0, 250, 10, 18, False))
        out.append(tile(3, 250, HIT_LINE + 40, 10, 18, False))
    else:
        out.append(tile(0, 168, 298, 9, 16, True))
        out.append(tile(1, 0, 120, 9, 16, True))
        out.append(tile(2, 40, 300, 9, 16, True))     # the long tile
        out.append(tile(3, 300, HIT_LINE + 36, 9, 16, True))
    line_h = 14 if small else 8
    out.append(f'<rect x="{MARGIN}" y="{HIT_LINE - line_h / 2:g}" width="{inner}" height="{line_h}" fill="#fff4c2"/>')
    if not small:
        # The tap on the last lane: a glow and a ring where the tile meets the line.
        cx = lane_x(3) + inner / LANES / 2
        out.append(f'<circle cx="{cx:g}" cy="{HIT_LINE}" r="70" fill="url(#glow)"/>')
        out.append(f'<circle cx="{cx:g}" cy="{HIT_LINE}" r="40" fill="none" stroke="#fff4c2" stroke-width="6" stroke-opacity="0.85"/>')
    out.append('</g>')
    # A thin light rim keeps the square apart from dark panels.
    out.append(f'<rect x="{MARGIN + 1.5:g}" y="{MARGIN + 1.5:g}" width="{inner - 3}" height="{inner - 3}" rx="{RADIUS - 1.5:g}" '
               f'fill="none" stroke="#ffffff" stroke-opacity="0.18" stroke-width="3"/>')
    out.append('</svg>')
    return "\n".join(out) + "\n"


if __name__ == "__main__":
    if len(sys.argv) != 2 or sys.argv[1] not in ("full", "small"):
        sys.exit("usage: icon.py full|small")
    sys.stdout.write(svg(sys.argv[1] == "small"))
