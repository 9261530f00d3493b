"""The six themes: folder id, display name, tile height, palette and per-theme ornaments.

Folder ids and tile heights are the game's theme table; pixel heights follow from 240 px per world unit
(1080x1920 canvas, orthographic size 4), so a tile of height 2.0 is 480 px and four fit the screen.
"""
import numpy as np

import draw as d
import scenery as s
import backgrounds as bgs

PIXELS_PER_UNIT = 240


def tile_px(height_units):
    return int(round(height_units * PIXELS_PER_UNIT))


def _sparkle_sdf(xs, ys, cx, cy, r):
    """A four-pointed star: two thin diamonds crossed."""
    dx, dy = np.abs(xs - cx), np.abs(ys - cy)
    return np.minimum(dx / r + dy / (r * 0.22), dx / (r * 0.22) + dy / r) * r * 0.22 - r * 0.22


def _night_ornament(out, body, style, kind):
    # Moonlit glass: a faint lilac dusk at the base and a few ink-blue sparkles; the tile stays light.
    rng = np.random.RandomState(11 if kind == "single" else 12)
    dusk = np.exp(-(((body.xs - body.x0) / 200) ** 2 + ((body.ys - body.y1) / 240) ** 2))
    out = d.paint(out, dusk * body.mask, d.rgb("#b7a6f0"), 0.35)
    count = 6 if kind == "single" else 3
    for _ in range(count):
        x = rng.uniform(body.x0 + 30, body.x1 - 30)
        y = rng.uniform(body.y0 + 30, min(body.y1, body.y0 + 420) - 30)
        sdf = _sparkle_sdf(body.xs, body.ys, x, y, rng.uniform(5, 11))
        out = d.paint(out, d.coverage(sdf) * body.mask, d.rgb("#3a3f9a"), rng.uniform(0.35, 0.6))
    sdf = _sparkle_sdf(body.xs, body.ys, body.x1 - 60, body.y0 + 70, 17)
    return d.paint(out, d.coverage(sdf) * body.mask, d.rgb("#2c3188"), 0.7)


def _dawn_ornament(out, body, style, kind):
    lay = d.layer(body.w, body.h)
    if kind == "single":
        lay = s.blossom(lay, body.xs, body.ys, body.x1 - 52, body.y1 - 58, 54, 0.3, d.rgb("#ff9fc0"),
                        d.rgb("#ffd6e4"))
        lay = s.blossom(lay, body.xs, body.ys, body.x1 - 118, body.y1 - 26, 30, 1.1, d.rgb("#ff9fc0"),
                        d.rgb("#ffd6e4"))
    else:
        lay = s.blossom(lay, body.xs, body.ys, body.x0 + 50, body.y0 + 52, 36, 0.7, d.rgb("#ff9fc0"),
                        d.rgb("#ffd6e4"))
    glow = np.exp(-((body.ys - body.y0) / 90) ** 2)
    out = d.add_light(out, glow * body.mask, d.rgb("#ff8fb4"), 0.18)
    return d.over(out, lay * (body.mask * 0.3)[..., None])


def _ocean_ornament(out, body, style, kind):
    y = body.ys - body.y0
    wave = np.sin(body.xs / 21.0 + np.sin(body.xs / 47.0) * 2.0)
    lines = np.zeros_like(y)
    for k, depth in enumerate((18, 40, 66)):
        lines = np.maximum(lines, d.coverage(np.abs(y - depth - wave * (5 - k)) - 1.2) * (0.9 - k * 0.25))
    out = d.add_light(out, lines * body.mask, d.rgb("#8feaff"), 0.35)
    lay = d.layer(body.w, body.h)
    spots = ((0.25, 0.55, 9), (0.33, 0.42, 5), (0.7, 0.75, 7)) if kind == "single" else ((0.3, 0.8, 6),)
    for u, v, r in spots:
        cy = body.y0 + v * min(body.y1 - body.y0, 420)
        lay = s.bubble(lay, body.xs, body.ys, body.x0 + u * (body.x1 - body.x0), cy, r, d.rgb("#9ff0ff"), 0.7)
    return d.over(out, lay * body.mask[..., None])


def _neon_ornament(out, body, style, kind):
    # A lit tube: a white-hot core line inside the edge and a magenta inner stripe, on the bright cyan body.
    inner = d.coverage(np.abs(body.sdf + 13) - 1.6) * body.mask
    out = d.paint(out, d.blur(inner, 1.5), d.rgb("#b0127c"), 0.5)
    out = d.paint(out, inner, d.rgb("#c2188a"), 0.9)
    core = d.coverage(np.abs(body.sdf + 4) - 1.2) * body.mask
    return d.paint(out, core, d.rgb("#ffffff"), 0.8)


def _winter_ornament(out, body, style, kind):
    u = body.u
    edge = 30 + 5 * np.sin(u * 9.0 + 0.6) + 3 * np.sin(u * 23.0)
    for cu, depth, wdt in ((0.18, 26, 0.035), (0.47, 40, 0.04), (0.8, 20, 0.03)):
        edge = edge + depth * np.exp(-((u - cu) / wdt) ** 2)
    y = body.ys - body.y0
    cap = d.coverage(y - edge) * body.mask
    shade = d.smoothstep(edge - 14, edge, y)
    col = d.mix(d.rgb("#ffffff"), d.rgb("#bcd7f2"), shade[..., None])
    out = d.paint(out, d.blur(cap, 2.0) * (1 - cap) * body.mask, d.rgb("#08121f"), 0.35)
    out = d.paint(out, cap, col)
    frost = d.layer(body.w, body.h)
    rng = np.random.RandomState(5)
    for _ in range(6 if kind == "single" else 3):
        s.stamp_glow(frost, rng.uniform(body.x0 + 20, body.x1 - 20),
                     rng.uniform(body.y0 + 80, min(body.y1, body.y0 + 420) - 30), 1.1, d.rgb("#dff0ff"), 0.6)
    if kind == "single":
        flake = s.snowflake_sdf(body.xs, body.ys, body.x1 - 62, body.y1 - 64, 40, 0.2, width=1.6)
        out = d.paint(out, d.coverage(flake) * body.mask, d.rgb("#9cc6ee"), 0.35)
    return d.over(out, frost * body.mask[..., None])


THEMES = [
    dict(
        id="BlackTile", name="Classic Piano", height=2.0, background=bgs.classic, seed=101,
        body_top="#26262b", body_bottom="#050506", radius=12, margin=5,
        rim="#4a4a52", rim_width=1.5, rim_alpha=0.9, shadow=0.3, glow=None, sheen=0.10, top_light=0.3,
        accent="#5db4ff", fill_core="#e8f5ff", fill_edge="#5aa9f0", start_icon="#ffffff",
        editor_body="#d9dde6", editor_outline="#1c1e25", ornament=None,
        lane="#c8c3b9",
    ),
    dict(
        id="NightSky", name="Night Sky", height=1.8, background=bgs.night_sky, seed=202,
        body_top="#eef0ff", body_bottom="#bcc5f4", radius=16, margin=10,
        rim="#5b66c4", rim_width=2.0, rim_alpha=0.8, shadow=0, glow="#9aa6ff", glow_sigma=7, glow_alpha=0.8,
        sheen=0.10, top_light=0.3,
        accent="#ffd98a", fill_core="#6a5cf0", fill_edge="#3b2f9e", start_icon="#262c78",
        editor_body="#cbd1fb", editor_outline="#262e7c", ornament=_night_ornament,
        lane="#8e9cff",
    ),
    dict(
        id="Dawn", name="Sakura Dawn", height=1.5, background=bgs.dawn, seed=303,
        body_top="#5c2449", body_bottom="#2c0e25", radius=20, margin=8,
        rim="#ffc3d7", rim_width=2.0, rim_alpha=0.7, shadow=0.25, glow=None, sheen=0.07, top_light=0.2,
        accent="#ff79a6", fill_core="#fff0f5", fill_edge="#ff86ad", start_icon="#ffe6ef",
        editor_body="#f8cddd", editor_outline="#6b2452", ornament=_dawn_ornament,
        lane="#ffffff",
    ),
    dict(
        id="BlueDawn", name="Ocean Blue", height=1.8, background=bgs.ocean, seed=404,
        body_top="#052642", body_bottom="#010912", radius=18, margin=9,
        rim="#86e9ff", rim_width=2.0, rim_alpha=0.8, shadow=0, glow="#38c8ff", glow_sigma=6, glow_alpha=0.4,
        sheen=0.05, top_light=0.15,
        accent="#5ff0ff", fill_core="#eafdff", fill_edge="#2bc3ea", start_icon="#c6f9ff",
        editor_body="#c2e7f6", editor_outline="#0b3f66", ornament=_ocean_ornament,
        lane="#9fe7ff",
    ),
    dict(
        id="Neon", name="Neon Night", height=2.0, background=bgs.neon, seed=505,
        body_top="#c4fcff", body_bottom="#46d2ee", radius=14, margin=12,
        rim="#ffffff", rim_width=2.0, rim_alpha=1.0, shadow=0, glow="#1ed6ff", glow_sigma=8, glow_alpha=0.95,
        sheen=0.12, top_light=0.0,
        accent="#ff3fb4", fill_core="#d4239a", fill_edge="#7a0c62", start_icon="#2a0640",
        editor_body="#e6cbff", editor_outline="#7a14a8", ornament=_neon_ornament, ornament_everywhere=True,
        lane="#35e8ff",
    ),
    dict(
        id="Winter", name="Winter Frost", height=2.0, background=bgs.winter, seed=606,
        body_top="#1e3a60", body_bottom="#0a1830", radius=16, margin=7,
        rim="#d8ecff", rim_width=1.5, rim_alpha=0.6, shadow=0.22, glow=None, sheen=0.07, top_light=0.0,
        accent="#7fcbff", fill_core="#ffffff", fill_edge="#93d2ff", start_icon="#eaf6ff",
        editor_body="#d4e6f7", editor_outline="#1b3556", ornament=_winter_ornament,
        lane="#9db7d8",
    ),
]

# The chart editor's own folder: neutral, light tiles with strong outlines.
EDITOR = dict(id="Editor", name="Editor", height=2.38, editor_body="#e2e6ee", editor_outline="#20242e",
              playback_body="#ffe7a8", playback_outline="#8a5a00")
