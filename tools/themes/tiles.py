"""Tile sprites of one theme: tap tile, long tile pieces, start and coin tiles, editor tile.

A theme's look comes from its style (see themes.py); these builders only know shapes.
"""
import math

import numpy as np

import draw as d

TILE_W = 270


class Body:
    """Geometry of a tile body inside its sprite: the rounded rectangle and its distance field."""

    def __init__(self, w, h, style, top=True, bottom=True):
        self.w, self.h = w, h
        m = style["margin"]
        self.r = style["radius"]
        self.xs, self.ys = d.grid(w, h)
        top_m = m if top else -self.r - 2
        bottom_m = m if bottom else -self.r - 2
        self.x0, self.x1 = m, w - m
        self.y0, self.y1 = top_m, h - bottom_m
        cx, cy = (self.x0 + self.x1) / 2, (self.y0 + self.y1) / 2
        self.sdf = d.sd_round_rect(self.xs, self.ys, cx, cy, (self.x1 - self.x0) / 2, (self.y1 - self.y0) / 2, self.r)
        self.mask = d.coverage(self.sdf)
        self.u = np.clip((self.xs - self.x0) / (self.x1 - self.x0), 0, 1)
        self.v = np.clip((self.ys - self.y0) / (self.y1 - self.y0), 0, 1)

    def rim(self, width):
        """Coverage of an inner stroke of the given width along the edge."""
        return d.coverage(np.abs(self.sdf + width / 2) - width / 2) * self.mask


def _halo(out, body, style):
    """Drop shadow (light backgrounds) or coloured glow (dark backgrounds) outside the body."""
    if style.get("shadow", 0) > 0:
        m = np.roll(body.mask, 4, axis=0)
        out = d.paint(out, d.blur_padded(m, 5.0), d.rgb("#000000"), style["shadow"])
    if style.get("glow"):
        g = d.blur_padded(body.mask, style["glow_sigma"])
        out = d.add_light(out, g * (1 - body.mask), d.rgb(style["glow"]), style["glow_alpha"])
    return out


def _fill_body(out, body, style, vertical=True):
    top, bottom = d.rgb(style["body_top"]), d.rgb(style["body_bottom"])
    t = body.v[..., None] if vertical else np.full_like(body.v, 0.35)[..., None]
    col = d.mix(top, bottom, t)
    # a soft curve across the width reads as a rounded, lit key
    shade = 1.0 - 0.18 * (2 * body.u - 1) ** 2
    col = col * shade[..., None]
    out = d.paint(out, body.mask, col)
    sheen = style.get("sheen", 0.0)
    if sheen > 0:
        # broad diagonal reflection across the upper half
        band = d.smoothstep(0.55, 0.0, np.abs(body.u * 0.6 + body.v * 1.4 - 0.55)) if vertical else \
            d.smoothstep(0.5, 0.0, np.abs(body.u - 0.3)) * 0.6
        out = d.add_light(out, band * body.mask, d.rgb("#ffffff"), sheen)
    return out


def _rim(out, body, style):
    if style.get("rim_width", 0) > 0:
        out = d.paint(out, body.rim(style["rim_width"]), d.rgb(style["rim"]), style["rim_alpha"])
    lip = style.get("top_light", 0.0)
    if lip > 0:
        edge = d.coverage(np.abs(body.sdf + 2.5) - 1.0) * body.mask * d.smoothstep(0.25, 0.0, body.v)
        out = d.add_light(out, edge, d.rgb("#ffffff"), lip)
    return out


def tap_tile(style, h):
    body = Body(TILE_W, h, style)
    out = d.layer(TILE_W, h)
    out = _halo(out, body, style)
    out = _fill_body(out, body, style)
    if style.get("ornament"):
        out = style["ornament"](out, body, style, "single")
    out = _rim(out, body, style)
    return out


SLACK = 160  # extra rows past an open end, so blurs and glows match wherever the pieces are joined


def _long_strip(style, h, top, bottom, kind):
    """A straight run of long-tile body, closed at the top and/or bottom, with SLACK rows past each open end."""
    total = h + (0 if top else SLACK) + (0 if bottom else SLACK)
    body = Body(TILE_W, total, style, top=top, bottom=bottom)
    out = d.layer(TILE_W, total)
    out = _halo(out, body, style)
    out = _fill_body(out, body, style, vertical=False)
    ornament = style.get("ornament")
    if ornament and (kind == "head" or style.get("ornament_everywhere")):
        plain = out.copy()
        out = ornament(out, body, style, kind)
        if not style.get("ornament_everywhere"):
            # decoration of the head fades out before the join with the stretched body
            fade = d.smoothstep(h * 0.97, h * 0.6, body.ys)[..., None]
            out = plain + (out - plain) * fade
    out = _rim(out, body, style)
    y0 = 0 if top else SLACK
    return out[y0:y0 + h].copy()


def long_body(style, h=64):
    """Body strip with no vertical variation, so stretching it to any height stays clean."""
    return _long_strip(style, h, False, False, "body")


def long_cap(style, h, top):
    """Rounded end of a long tile: the head (top) carries the theme's ornament, the tail closes it."""
    return _long_strip(style, h, top, not top, "head" if top else "tail")


def long_fill(style, h=64):
    """The part that grows while the tile is held: accent light, brightest at the centre line."""
    body = Body(TILE_W, h, style, top=False, bottom=False)
    out = d.layer(TILE_W, h)
    core, edge = d.rgb(style["fill_core"]), d.rgb(style["fill_edge"])
    t = np.abs(2 * body.u - 1)[..., None]
    col = d.mix(core, edge, t ** 1.5)
    inset = d.coverage(body.sdf + 6)
    out = d.paint(out, inset, col, style.get("fill_alpha", 0.9))
    streak = d.smoothstep(0.14, 0.0, np.abs(body.u - 0.5)) * inset
    out = d.add_light(out, streak, d.rgb("#ffffff"), 0.35)
    return out


def button(style, size=128):
    """Round marker riding on top of the fill."""
    xs, ys = d.grid(size, size)
    c = size / 2
    out = d.layer(size, size)
    accent = d.rgb(style["accent"])
    glow = d.coverage(d.sd_circle(xs, ys, c, c, size * 0.3))
    out = d.add_light(out, d.blur_padded(glow, size * 0.08), accent, 0.9)
    disc = d.coverage(d.sd_circle(xs, ys, c, c, size * 0.3))
    r = np.sqrt((xs - c) ** 2 + (ys - c) ** 2) / (size * 0.3)
    col = d.mix(d.rgb("#ffffff"), accent, np.clip(r, 0, 1)[..., None] ** 2)
    out = d.paint(out, disc, col)
    ring = d.coverage(np.abs(d.sd_circle(xs, ys, c, c, size * 0.3)) - 2.5)
    out = d.paint(out, ring, d.rgb("#ffffff"), 0.95)
    hl = d.coverage(d.sd_circle(xs, ys, c - size * 0.08, c - size * 0.09, size * 0.08))
    out = d.add_light(out, d.blur_padded(hl, 3.0), d.rgb("#ffffff"), 0.6)
    return out


def _play_symbol(out, cx, cy, size, colour, ring_colour):
    xs, ys = d.grid(out.shape[1], out.shape[0])
    ring = d.coverage(np.abs(d.sd_circle(xs, ys, cx, cy, size)) - 5)
    out = d.paint(out, ring, ring_colour, 0.95)
    s = size * 0.5
    tri = [(cx - s * 0.55, cy - s), (cx + s * 1.0, cy), (cx - s * 0.55, cy + s)]
    sdf = d.sd_polygon(xs, ys, tri) - 4.0
    return d.paint(out, d.coverage(sdf), colour)


def start_tile(style, h):
    out = tap_tile(style, h)
    return _play_symbol(out, TILE_W / 2, h / 2, 62, d.rgb(style["start_icon"]), d.rgb(style["start_icon"]))


def start_symbol(style, size=160):
    """The start tile's play mark alone, for a child sprite that the tile hides when pressed."""
    out = d.layer(size, size)
    return _play_symbol(out, size / 2, size / 2, size * 0.4, d.rgb(style["start_icon"]), d.rgb(style["start_icon"]))


def coin(size, cx, cy, r, out=None):
    out = d.layer(size[0], size[1]) if out is None else out
    xs, ys = d.grid(out.shape[1], out.shape[0])
    glow = d.coverage(d.sd_circle(xs, ys, cx, cy, r))
    out = d.add_light(out, d.blur_padded(glow, r * 0.25) * (1 - glow), d.rgb("#ffcf4a"), 0.8)
    disc = d.sd_circle(xs, ys, cx, cy, r)
    rr = np.clip(np.sqrt((xs - cx) ** 2 + (ys - cy) ** 2) / r, 0, 1)
    shade = np.clip(0.5 + ((ys - cy) * -0.6 + (xs - cx) * -0.3) / r, 0, 1)
    col = d.mix(d.rgb("#c7861c"), d.rgb("#ffe58a"), shade[..., None])
    out = d.paint(out, d.coverage(disc), col)
    out = d.paint(out, d.coverage(np.abs(disc + r * 0.2) - 2.0), d.rgb("#a9690f"), 0.8)
    out = d.paint(out, d.coverage(np.abs(disc + 1.5) - 1.5), d.rgb("#fff3c4"), 0.8)
    star = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        rad = r * (0.46 if i % 2 == 0 else 0.2)
        star.append((cx + rad * math.cos(a), cy + rad * math.sin(a)))
    s = d.sd_polygon(xs, ys, star) - 1.5
    out = d.paint(out, d.coverage(s + 0.0), d.rgb("#b8741a"), 0.9)
    out = d.paint(out, d.coverage(d.sd_polygon(xs - 1.5, ys - 2, star)), d.rgb("#fff0b0"), 0.9)
    shine = d.blur_padded(d.coverage(d.sd_circle(xs, ys, cx - r * 0.4, cy - r * 0.45, r * 0.18)), 3)
    out = d.add_light(out, shine * (rr < 1), d.rgb("#ffffff"), 0.5)
    return out


def coin_tile(style, h):
    out = tap_tile(style, h)
    return coin((TILE_W, h), TILE_W / 2, h / 2, 70, out)


def miss_flash(style):
    """The theme's tile outline filled white, for the red flash over a missed tile. It is drawn nine-sliced to any
    tile's size, so it only needs its corners: margin and radius match the tile pictures, the middle is plain."""
    m, r = style["margin"], style["radius"]
    size = 2 * (m + r) + 16
    xs, ys = d.grid(size, size)
    c = size / 2
    sdf = d.sd_round_rect(xs, ys, c, c, c - m, c - m, r)
    return d.paint(d.layer(size, size), d.coverage(sdf), d.rgb("#ffffff"))


def editor_tile(style, h, kind="single"):
    """Lighter body with a strong outline: notes must stay legible over the editor grid."""
    s = dict(style)
    s.update(margin=4, radius=10, glow=None, shadow=0, sheen=0, ornament=None, top_light=0)
    body = Body(TILE_W, h, s)
    out = d.layer(TILE_W, h)
    top, bottom = d.rgb(style["editor_body"]), d.mix(d.rgb(style["editor_body"]), d.rgb("#ffffff"), 0.25)
    out = d.paint(out, body.mask, d.mix(top, bottom, body.v[..., None]), 0.92)
    out = d.paint(out, body.rim(5), d.rgb(style["editor_outline"]))
    if kind == "playback":
        dots = d.coverage(d.sd_circle(body.xs, body.ys, TILE_W / 2, h / 2, min(h, TILE_W) * 0.22))
        out = d.paint(out, dots, d.rgb(style["editor_outline"]), 0.7)
    return out


def click_effect(size=256):
    """Touch burst: a soft ring with short rays, white so the engine can tint it."""
    xs, ys = d.grid(size, size)
    c = size / 2
    out = d.layer(size, size)
    r = np.sqrt((xs - c) ** 2 + (ys - c) ** 2)
    ring = d.coverage(np.abs(r - size * 0.36) - 5)
    out = d.add_light(out, d.blur_padded(ring, 6), d.rgb("#ffffff"), 0.8)
    out = d.add_light(out, ring, d.rgb("#ffffff"), 0.9)
    inner = np.clip(1 - r / (size * 0.34), 0, 1) ** 2
    out = d.add_light(out, inner, d.rgb("#ffffff"), 0.35)
    ang = np.arctan2(ys - c, xs - c)
    rays = np.clip(np.cos(ang * 8), 0, 1) ** 40 * d.smoothstep(size * 0.39, size * 0.42, r) \
        * d.smoothstep(size * 0.5, size * 0.43, r)
    out = d.add_light(out, rays, d.rgb("#ffffff"), 0.7)
    return out
