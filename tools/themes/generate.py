"""Writes every theme's pictures into assets/Themes/<id>/ (and the editor's tiles into assets/Themes/Editor/).

usage: generate.py OUT_DIR [--sheet PNG] [--only ID ...] [--jobs N]
Output is deterministic: every random choice comes from a fixed seed per theme.
"""
import argparse
import json
import multiprocessing
import os

import numpy as np

import draw as d
import icons
import particles
import scene
import tiles
from themes import EDITOR, THEMES, tile_px

LONG_HEAD_H = 128
LONG_TAIL_H = 32


def save(a, path, opaque=False):
    d.to_image(a, opaque_out=opaque).save(path, optimize=True)


def build_theme(theme):
    h = tile_px(theme["height"])
    sprite, settings = particles.particles_for(theme["id"])
    return {
        "SingleTile": tiles.tap_tile(theme, h),
        "LongTile": tiles.long_body(theme),
        "LongTileHead": tiles.long_cap(theme, LONG_HEAD_H, top=True),
        "LongTileTail": tiles.long_cap(theme, LONG_TAIL_H, top=False),
        "LongTileFill": tiles.long_fill(theme),
        "LongTileButton": tiles.button(theme),
        "StartTile": tiles.start_tile(theme, h),
        "StartSymbol": tiles.start_symbol(theme),
        "CoinTile": tiles.coin_tile(theme, h),
        "EditorTile": tiles.editor_tile(theme, h),
        "MissFlash": tiles.miss_flash(theme),
        "BackgroundImage": theme["background"](np.random.RandomState(theme["seed"])),
        "BackgroundParticle": sprite,
        "Icon": icons.icon_for(theme["id"]),
    }, settings


def build_editor():
    h = tile_px(EDITOR["height"])
    single = dict(EDITOR)
    playback = dict(EDITOR, editor_body=EDITOR["playback_body"], editor_outline=EDITOR["playback_outline"])
    return {
        "SingleTile": tiles.editor_tile(single, h),
        "LongTile": tiles.editor_tile(single, 64 * 4),
        "PlaybackTile": tiles.editor_tile(playback, 96, kind="playback"),
    }


def write_theme(job):
    """Build and save one theme; returns what the review sheet needs when asked for."""
    theme, out, want_sheet = job
    folder = os.path.join(out, theme["id"])
    os.makedirs(folder, exist_ok=True)
    assets, settings = build_theme(theme)
    h = tile_px(theme["height"])
    for name, a in assets.items():
        save(a, os.path.join(folder, name + ".png"), opaque=(name == "BackgroundImage"))
    with open(os.path.join(folder, "BackgroundParticle.json"), "w") as f:
        json.dump(settings, f, indent=2)
        f.write("\n")
    save(scene.preview(assets, settings, theme["seed"], h), os.path.join(folder, "Preview.png"), opaque=True)
    if theme["id"] == "BlackTile":
        save(tiles.click_effect(), os.path.join(folder, "ClickEffect.png"))
    print(theme["id"], "done", flush=True)
    if not want_sheet:
        return None
    field = scene.play_field(assets, settings, np.random.RandomState(theme["seed"]), h, with_extras=True)
    extras = [assets["Icon"], assets["EditorTile"], assets["LongTileButton"], assets["BackgroundParticle"]]
    return theme["id"], field, extras


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("out")
    ap.add_argument("--sheet")
    ap.add_argument("--only", nargs="*")
    ap.add_argument("--jobs", type=int, default=min(6, os.cpu_count() or 1))
    args = ap.parse_args()
    jobs = [(t, args.out, bool(args.sheet)) for t in THEMES if not args.only or t["id"] in args.only]
    if args.jobs > 1:
        with multiprocessing.Pool(args.jobs) as pool:
            rows = pool.map(write_theme, jobs, chunksize=1)
    else:
        rows = [write_theme(j) for j in jobs]
    if not args.only:
        folder = os.path.join(args.out, EDITOR["id"])
        os.makedirs(folder, exist_ok=True)
        for name, a in build_editor().items():
            save(a, os.path.join(folder, name + ".png"))
    if args.sheet and rows:
        scene.contact_sheet(rows, args.sheet)
        print("sheet", args.sheet)


if __name__ == "__main__":
    main()
