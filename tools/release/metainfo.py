#!/usr/bin/env python3
"""Prints Keyfall's AppStream metainfo (the software centre's page) for one release.

The name and summary come in every language of the game; the description is English. AppStream wants web
addresses for screenshots, so they are named only when --media-url says where the release's screenshots
(the PNGs the package script makes with the game's own --screenshot) are published.
usage: metainfo.py VERSION DATE [--media-url URL] [--homepage URL] [--screenshot FILE CAPTION]...
"""
import argparse
import html

import texts

DESCRIPTION = [
    "Black tiles fall in four columns: tap the single tiles and hold the long ones before they pass the line at "
    "the bottom, while the game plays the music with a sampled piano, SoundFont instruments or a backing track.",
    "Around the play field: a catalogue of public-domain songs unlocked by level, coins and diamonds, a saved "
    "profile with stars for every song, six themes, ten instruments, ten languages, your own MIDI files, a chart "
    "editor and admin tools. Play with the mouse or the keyboard.",
    "Nothing leaves your computer: the adverts are the game's own cards, which can be switched off, and the "
    "analytics are a local event log.",
]


def esc(text):
    return html.escape(text, quote=True)


def localized(tag, values, indent="  "):
    out = []
    for locale, text in values:
        lang = "" if locale is None else f' xml:lang="{locale}"'
        out.append(f"{indent}<{tag}{lang}>{esc(text)}</{tag}>")
    return out


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("version")
    parser.add_argument("date")
    parser.add_argument("--media-url")
    parser.add_argument("--homepage")
    parser.add_argument("--screenshot", nargs=2, action="append", default=[], metavar=("FILE", "CAPTION"))
    args = parser.parse_args()
    t = texts.load(["app.name", "app.genericName"])

    out = ['<?xml version="1.0" encoding="UTF-8"?>', '<component type="desktop-application">',
           f"  <id>{texts.APP_ID}</id>", "  <metadata_license>CC0-1.0</metadata_license>",
           # The game's own licence is not chosen yet; the shipped assets' licences are in /usr/share/doc/keyfall.
           "  <project_license>LicenseRef-proprietary</project_license>"]
    out += localized("name", t["app.name"])
    out += localized("summary", t["app.genericName"])
    out.append("  <developer_name>The Keyfall developers</developer_name>")
    out.append("  <description>")
    out += [f"    <p>{esc(p)}</p>" for p in DESCRIPTION]
    out.append("  </description>")
    out.append(f'  <launchable type="desktop-id">{texts.APP_ID}.desktop</launchable>')
    if args.homepage:
        out.append(f'  <url type="homepage">{esc(args.homepage)}</url>')
    if args.media_url and args.screenshot:
        out.append("  <screenshots>")
        for i, (name, caption) in enumerate(args.screenshot):
            kind = ' type="default"' if i == 0 else ""
            out += [f"    <screenshot{kind}>", f"      <caption>{esc(caption)}</caption>",
                    f'      <image type="source">{esc(args.media_url.rstrip("/"))}/{esc(name)}</image>',
                    "    </screenshot>"]
        out.append("  </screenshots>")
    out += ["  <categories>", "    <category>Game</category>", "    <category>Music</category>", "  </categories>",
            "  <keywords>"] + [f"    <keyword>{k}</keyword>" for k in ("piano", "rhythm", "music", "tiles", "MIDI")] + [
            "  </keywords>",
            "  <provides>", "    <binary>keyfall</binary>", "    <mediatype>audio/midi</mediatype>", "  </provides>",
            "  <supports>", "    <control>pointing</control>", "    <control>keyboard</control>", "  </supports>",
            '  <content_rating type="oars-1.1"/>',
            "  <releases>", f'    <release version="{esc(args.version)}" date="{esc(args.date)}"/>', "  </releases>",
            "</component>"]
    print("\n".join(out))


if __name__ == "__main__":
    main()
