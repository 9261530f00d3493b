"""The 1080x1920 play-field backgrounds, one function per theme.

Each stays calm behind the lanes and keeps its motif to the edges. A tile must stand out from every part of the
field it passes over (3:1 or more against any 30 px patch), so a light field never holds a dark motif of tile
darkness and a dark field never holds a bright one.
"""
import math

import numpy as np

import draw as d
import scenery as s

W, H = 1080, 1920


def _fade_rows(a, b):
    """Per-row weight rising from 0 at row fraction a to 1 at b (works either direction)."""
    t = (np.arange(H, dtype=np.float32) + 0.5) / H
    return d.smoothstep(a, b, t)[:, None]


def classic(rng):
    xs, ys = d.grid(W, H)
    bg = d.opaque(d.vertical_gradient(W, H, [(0, d.rgb("#fdfcf9")), (0.6, d.rgb("#f3f1ec")),
                                            (1, d.rgb("#e6e3dc"))]))
    # soft window light from the top left
    light = np.exp(-(((xs - 250) / 900) ** 2 + ((ys + 200) / 1100) ** 2))
    bg = d.add_light(bg, light, d.rgb("#fff8ea"), 0.06)
    vign = d.smoothstep(0.55, 1.25, np.sqrt(((xs - W / 2) / (W * 0.75)) ** 2 + ((ys - H / 2) / (H * 0.7)) ** 2))
    bg = d.paint(bg, vign, d.rgb("#b9b4aa"), 0.25)
    # faint stave lines across the upper field
    for k in range(5):
        y = 380 + k * 26
        line = d.coverage(np.abs(ys - y) - 0.8) * d.smoothstep(0, 160, xs) * d.smoothstep(W, W - 160, xs)
        bg = d.paint(bg, line, d.rgb("#cfcac0"), 0.45)
    bg = s.lane_lines(bg, d.rgb("#c8c3b9"), 0.9, width=2.0)
    # keyboard strip along the bottom edge
    top = H - 150
    keys = 21
    kw = W / keys
    strip = (ys > top).astype(np.float32)
    bg = d.paint(bg, strip, d.rgb("#fbfaf7"), 0.85)
    for k in range(1, keys):
        bg = d.paint(bg, d.coverage(np.abs(xs - k * kw) - 0.9) * strip, d.rgb("#b5afa4"), 0.8)
    for k in range(keys):
        if k % 7 in (2, 6):
            continue
        cx = (k + 1) * kw
        sdf = d.sd_round_rect(xs, ys, cx, top + 45, kw * 0.3, 55, 4)
        # grey, not black: a black tile crossing the strip must still stand out from the keys
        bg = d.paint(bg, d.coverage(sdf), d.rgb("#8c8880"), 0.9)
    bg = d.paint(bg, d.coverage(np.abs(ys - top) - 2.0), d.rgb("#8f887c"), 0.8)
    shade = d.smoothstep(top - 40, top, ys) * (ys < top)
    bg = d.paint(bg, shade, d.rgb("#9d978c"), 0.25)
    return bg


def night_sky(rng):
    xs, ys = d.grid(W, H)
    bg = d.opaque(d.vertical_gradient(W, H, [(0, d.rgb("#050817")), (0.35, d.rgb("#0c1233")),
                                            (0.75, d.rgb("#141446")), (1, d.rgb("#1c1650"))]))
    # nebula: two tinted clouds along a diagonal band
    n1 = d.fbm(W, H, 520, rng, octaves=6)
    n2 = d.fbm(W, H, 360, rng, octaves=5)
    band = np.exp(-(((xs * 0.55 + ys * 0.45) - 1050) / 430) ** 2)
    cloud1 = d.smoothstep(0.42, 0.78, n1) * band
    cloud2 = d.smoothstep(0.5, 0.8, n2) * band
    bg = d.add_light(bg, cloud1, d.rgb("#6a2f9a"), 0.5)
    bg = d.add_light(bg, cloud2, d.rgb("#1e7ea0"), 0.35)
    dust = d.smoothstep(0.55, 0.75, d.fbm(W, H, 140, rng, octaves=4)) * band
    bg = d.paint(bg, dust, d.rgb("#05040f"), 0.35)
    stars = d.layer(W, H)
    s.starfield(stars, rng, 1100, (0, 1), [d.rgb("#ffffff"), d.rgb("#cfe0ff"), d.rgb("#ffe9c4")],
                size=(0.45, 1.1), bright=(0.25, 0.95))
    s.starfield(stars, rng, 160, (0, 1), [d.rgb("#ffffff")], size=(0.7, 1.6), bright=(0.5, 1.0), glints=14)
    # more stars inside the milky band
    s.starfield(stars, rng, 900, (0.25, 0.8), [d.rgb("#e6ecff")], size=(0.4, 0.8), bright=(0.15, 0.5))
    keep = np.maximum(band, 0.55)[..., None]
    bg = d.over(bg, stars * keep)
    # crescent moon, top right, veiled: the light tiles pass over it and must stay the brightest thing there
    mx, my, mr = 840, 250, 92
    moon = d.coverage(d.sd_circle(xs, ys, mx, my, mr))
    bite = d.coverage(d.sd_circle(xs, ys, mx - 44, my - 22, mr * 0.9))
    halo = np.exp(-((np.sqrt((xs - mx) ** 2 + (ys - my) ** 2) - mr).clip(0) / 110) ** 1.4)
    crescent = moon * (1 - bite)
    bg = d.add_light(bg, halo * (1 - crescent), d.rgb("#8fa6ff"), 0.12)
    shade = d.mix(d.rgb("#666a84"), d.rgb("#585c74"), d.smoothstep(my - mr, my + mr, ys)[..., None])
    bg = d.paint(bg, crescent, shade)
    # low mountains at the bottom, two layers
    far = s.ridge_line(W, H - 300, 90, rng)
    near = s.ridge_line(W, H - 170, 70, rng)
    bg = d.paint(bg, s.below_line(H, far), d.rgb("#10123a"), 0.95)
    bg = d.paint(bg, s.below_line(H, near), d.rgb("#080a22"))
    bg = s.lane_lines(bg, d.rgb("#8e9cff"), 0.16, width=2.0)
    return bg


def dawn(rng):
    xs, ys = d.grid(W, H)
    bg = d.opaque(d.vertical_gradient(W, H, [(0, d.rgb("#ffe4d6")), (0.3, d.rgb("#ffd5dc")),
                                            (0.7, d.rgb("#f7c3d6")), (1, d.rgb("#eab8d8"))]))
    # low morning sun with a wide haze
    sx, sy = 700, 1270
    r = np.sqrt((xs - sx) ** 2 + (ys - sy) ** 2)
    bg = d.add_light(bg, np.exp(-(r / 520) ** 2), d.rgb("#fff1d6"), 0.42)
    bg = d.paint(bg, d.coverage(r - 120), d.rgb("#fff6e8"), 0.85)
    wisps = d.fbm(W, H, 300, rng, octaves=4)
    for k, (y, x0, x1) in enumerate(((1130, 380, 1080), (1205, 120, 860), (1290, 460, 1080))):
        streak = np.exp(-((ys - y - 14 * np.sin(xs / 140.0 + k)) / 16) ** 2)
        streak *= d.smoothstep(x0, x0 + 220, xs) * d.smoothstep(x1, x1 - 220, xs) * d.smoothstep(0.35, 0.6, wisps)
        bg = d.paint(bg, streak, d.rgb("#ffe9ef"), 0.75)
    # layered hills: farther layers paler
    for base, amp, col in ((1420, 90, "#e9b6cf"), (1560, 80, "#dca3c3"), (1700, 60, "#cc8fb5")):
        line = s.ridge_line(W, base, amp, rng)
        bg = d.paint(bg, s.below_line(H, line), d.rgb(col), 0.9)
    bg = s.lane_lines(bg, d.rgb("#ffffff"), 0.35, width=2.0)
    # cherry branches reaching in from the top corners
    bg = _branch(bg, xs, ys, rng, [(-20, 120), (140, 160), (300, 120), (430, 190), (520, 170)], 18)
    bg = _branch(bg, xs, ys, rng, [(1100, 40), (960, 90), (840, 70), (720, 130)], 15)
    bg = _branch(bg, xs, ys, rng, [(300, 120), (360, 60), (420, 20)], 7)
    # loose petals drifting across the field
    for i in range(26):
        px, py = rng.uniform(0, W), rng.uniform(200, 1750)
        p = s.petal_sdf(xs, ys, px, py, rng.uniform(12, 22), rng.uniform(0, math.pi))
        bg = d.paint(bg, d.coverage(p), d.rgb("#ffb3c8"), rng.uniform(0.55, 0.85))
    return bg


def _branch(bg, xs, ys, rng, pts, width):
    col = d.rgb("#6e3a4f")
    n = len(pts) - 1
    for i in range(n):
        (ax, ay), (bx, by) = pts[i], pts[i + 1]
        wdt = width * (1 - i / (n + 1)) + 2
        bg = d.paint(bg, d.coverage(d.sd_segment(xs, ys, ax, ay, bx, by) - wdt / 2), col, 0.95)
    for i in range(n):
        (ax, ay), (bx, by) = pts[i], pts[i + 1]
        for k in range(4):
            t = rng.uniform(0.1, 1.0)
            cx = ax + (bx - ax) * t + rng.uniform(-36, 36)
            cy = ay + (by - ay) * t + rng.uniform(-30, 34)
            rr = rng.uniform(18, 30)
            petal = d.mix(d.rgb("#ffc2d4"), d.rgb("#ff9fbc"), rng.uniform(0, 1))
            bg = s.blossom(bg, xs, ys, cx, cy, rr, rng.uniform(0, 6.28), petal, d.rgb("#c8436c"))
    return bg


def ocean(rng):
    xs, ys = d.grid(W, H)
    # shallow sunlit water: even its deepest blue is far lighter than the navy tiles
    bg = d.opaque(d.vertical_gradient(W, H, [(0, d.rgb("#62cbec")), (0.22, d.rgb("#3eaadb")),
                                            (0.6, d.rgb("#2c8cc6")), (1, d.rgb("#2479b4"))]))
    # light shafts fanning down from the surface
    shafts = np.zeros((H, W), dtype=np.float32)
    for i in range(9):
        x0 = rng.uniform(-100, W + 100)
        ang = rng.uniform(-0.28, 0.12)
        wdt = rng.uniform(30, 90)
        dx = xs - (x0 + ys * math.tan(ang))
        shafts += np.exp(-(dx / (wdt + ys * 0.05)) ** 2) * rng.uniform(0.4, 1.0)
    shafts *= np.exp(-ys / 950)
    bg = d.add_light(bg, shafts, d.rgb("#bff3ff"), 0.12)
    # caustic web near the surface: ridges of noise
    n1 = d.fbm(W, H, 110, rng, octaves=2)
    n2 = d.fbm(W, H, 70, rng, octaves=2)
    web = d.smoothstep(0.05, 0.0, np.abs(n1 - 0.5)) + d.smoothstep(0.04, 0.0, np.abs(n2 - 0.5)) * 0.7
    bg = d.add_light(bg, web * np.exp(-ys / 230), d.rgb("#d8fbff"), 0.16)
    surface = d.smoothstep(60, 0, ys + 10 * np.sin(xs / 55.0))
    bg = d.add_light(bg, surface, d.rgb("#e8fdff"), 0.35)
    # seabed with swaying weed at the outer lanes
    bed = s.ridge_line(W, H - 120, 40, rng)
    weeds = d.layer(W, H)
    for i in range(12):
        bx = rng.choice([rng.uniform(0, 250), rng.uniform(W - 250, W)])
        height = rng.uniform(220, 520)
        phase = rng.uniform(0, 6.28)
        for kk in range(40):
            t0, t1 = kk / 40, (kk + 1) / 40
            ax = bx + math.sin(phase + t0 * 5) * 22 * t0
            bx1 = bx + math.sin(phase + t1 * 5) * 22 * t1
            ay, by = H - 80 - height * t0, H - 80 - height * t1
            wdt = 9 * (1 - t0) + 2
            seg = d.sd_segment(xs[int(by) - 20:int(ay) + 20], ys[int(by) - 20:int(ay) + 20], ax, ay, bx1, by)
            sub = weeds[int(by) - 20:int(ay) + 20]
            d.paint(sub, d.coverage(seg - wdt / 2), d.rgb("#4aa894"), 0.9)
    bg = d.over(bg, weeds)
    # pale sand, tinted by the water over it
    bg = d.paint(bg, s.below_line(H, bed), d.rgb("#96b9bf"))
    # bubbles rising along the sides
    for i in range(34):
        side = rng.uniform(0, 1)
        bx = rng.uniform(20, 260) if side < 0.45 else (rng.uniform(W - 260, W - 20) if side < 0.9 else rng.uniform(0, W))
        by = rng.uniform(120, H - 200)
        r = rng.uniform(4, 20) * (rng.random_sample() ** 1.5 + 0.4)
        bg = s.bubble(bg, xs, ys, bx, by, r, d.rgb("#bdf4ff"), 0.8)
    bg = s.lane_lines(bg, d.rgb("#9fe7ff"), 0.14, width=2.0)
    return bg


def neon(rng):
    xs, ys = d.grid(W, H)
    horizon = 1180
    bg = d.opaque(d.vertical_gradient(W, H, [(0, d.rgb("#05020c")), (0.45, d.rgb("#140731")),
                                            (horizon / H, d.rgb("#3a0c57")), (horizon / H + 0.001, d.rgb("#0c0318")),
                                            (1, d.rgb("#12041f"))]))
    stars = d.layer(W, H)
    s.starfield(stars, rng, 260, (0, 0.55), [d.rgb("#ffffff"), d.rgb("#b9f3ff")], size=(0.4, 1.0),
                bright=(0.2, 0.7))
    bg = d.over(bg, stars)
    # striped sun sitting on the horizon, a dusky one: the bright cyan tiles must outshine it
    sx, sy, sr = W / 2, horizon - 120, 260
    sdf = d.sd_circle(xs, ys, sx, sy, sr)
    t = d.smoothstep(sy - sr, sy + sr * 0.6, ys)
    sun_col = d.mix(d.rgb("#a6592c"), d.rgb("#8a1c5c"), t[..., None])
    stripes = np.ones_like(ys)
    for k in range(6):
        y0 = sy + 10 + k * 34
        stripes *= 1 - d.coverage(np.abs(ys - y0) - (2 + k * 1.6))
    body = d.coverage(sdf) * stripes * (ys < horizon)
    bg = d.add_light(bg, np.exp(-(np.maximum(sdf, 0) / 110) ** 1.2) * (ys < horizon) * (1 - d.coverage(sdf)),
                     d.rgb("#ff3fa4"), 0.22)
    bg = d.paint(bg, body, sun_col, 0.85)
    # perspective grid on the floor
    floor = ys > horizon
    depth = np.maximum(ys - horizon, 1.0)
    z = 360.0 / depth
    gz = (z * 2.2) % 1.0
    # keep floor lines about 2-4 px wide on screen whatever their depth
    thick = (1.2 + depth / 260) * 2.2 * 360.0 / (depth * depth) * 0.5
    hmask = d.smoothstep(thick, thick * 0.4, np.minimum(gz, 1 - gz))
    xw = (xs - W / 2) / depth
    gx = (xw * 2.4) % 1.0
    vthick = np.clip(0.004 * z + 0.01, 0.01, 0.1)
    vmask = d.smoothstep(vthick * 2.0, vthick, np.minimum(gx, 1 - gx))
    grid = np.maximum(hmask, vmask) * floor * d.smoothstep(horizon, horizon + 240, ys)
    bg = d.add_light(bg, d.blur(grid, 5), d.rgb("#ff2fb0"), 0.35)
    bg = d.add_light(bg, grid, d.rgb("#ff5cc8"), 0.55)
    bg = d.add_light(bg, np.exp(-((ys - horizon) / 14) ** 2), d.rgb("#ff77d6"), 0.5)
    # cyan lane tubes, brightest toward the bottom
    fade = 0.35 + 0.65 * _fade_rows(0.0, 1.0)
    bg = s.lane_lines(bg, d.rgb("#35e8ff"), 0.3 * fade, width=2.0, glow=9.0)
    return bg


def _fir(bg, xs, ys, tx, ty, th, tw):
    """Three stacked tiers with snow resting on each, drawn in a window around the tree."""
    x0, x1 = int(max(tx - tw, 0)), int(min(tx + tw, W))
    y0, y1 = int(max(ty - th - 4, 0)), int(min(ty + 6, H))
    if x0 >= x1 or y0 >= y1:
        return bg
    sx, sy, sub = xs[y0:y1, x0:x1], ys[y0:y1, x0:x1], bg[y0:y1, x0:x1]
    trunk = d.sd_round_rect(sx, sy, tx, ty - th * 0.06, tw * 0.06, th * 0.08, 1)
    d.paint(sub, d.coverage(trunk), d.rgb("#8ea3bf"))
    for k, (top, bottom, half) in enumerate(((0.0, 0.45, 0.3), (0.25, 0.72, 0.4), (0.5, 0.92, 0.5))):
        tri = [(tx, ty - th * (1 - top)), (tx + tw * half, ty - th * (1 - bottom)),
               (tx - tw * half, ty - th * (1 - bottom))]
        shape = d.sd_polygon(sx, sy, tri)
        d.paint(sub, d.coverage(shape), d.rgb("#93acc9"))
        d.paint(sub, d.coverage(shape) * (1 - d.coverage(d.sd_polygon(sx, sy - th * 0.07, tri))),
                d.rgb("#f4f9ff"), 0.95)
    return bg


def winter(rng):
    xs, ys = d.grid(W, H)
    bg = d.opaque(d.vertical_gradient(W, H, [(0, d.rgb("#cfe3fb")), (0.45, d.rgb("#e6f1ff")),
                                            (0.75, d.rgb("#f1f7ff")), (1, d.rgb("#dfeaf8"))]))
    # pale aurora-like sheen high up
    wave = np.exp(-((ys - 300 - 70 * np.sin(xs / 230.0)) / 120) ** 2)
    bg = d.add_light(bg, wave, d.rgb("#bfe9ea"), 0.18)
    # big faint crystals
    for i in range(9):
        cx, cy = rng.uniform(0, W), rng.uniform(80, 1250)
        r = rng.uniform(40, 110)
        sf = s.snowflake_sdf(xs, ys, cx, cy, r, rng.uniform(0, 1), width=max(1.5, r * 0.035))
        bg = d.paint(bg, d.coverage(sf), d.rgb("#ffffff"), 0.6)
    # snowy hills with blue shadow and a row of firs on the far ridge
    far = s.ridge_line(W, 1450, 70, rng)
    bg = d.paint(bg, s.below_line(H, far), d.rgb("#c9dcf1"))
    for i in range(26):
        tx = rng.uniform(0, W)
        ty = far[int(np.clip(tx, 0, W - 1))] + 8
        th = rng.uniform(70, 150)
        tw = th * 0.5
        bg = _fir(bg, xs, ys, tx, ty, th, tw)
    mid = s.ridge_line(W, 1610, 60, rng)
    bg = d.paint(bg, s.below_line(H, mid), d.rgb("#e4eefa"))
    near = s.ridge_line(W, 1760, 45, rng)
    bg = d.paint(bg, s.below_line(H, near), d.rgb("#f7fbff"))
    bg = d.paint(bg, s.below_line(H, near - 4) * (1 - s.below_line(H, near + 6)), d.rgb("#b7cce6"), 0.5)
    dots = d.layer(W, H)
    s.starfield(dots, rng, 260, (0, 1), [d.rgb("#ffffff")], size=(1.2, 2.6), bright=(0.5, 0.9))
    bg = d.over(bg, dots)
    bg = s.lane_lines(bg, d.rgb("#9db7d8"), 0.45, width=2.0)
    return bg
