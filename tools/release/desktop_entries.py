#!/usr/bin/env python3
"""Writes Keyfall's desktop entries into FOLDER, with the names and comments of every language of the game:

  org.keyfall.Keyfall.desktop           the application menu's entry: starts the game
  org.keyfall.Keyfall.PlayFile.desktop  not in the menu; the file manager's "open with" for MIDI files, which
                                        runs "keyfall play FILE" (one entry cannot do both: started from the
                                        menu with no file, "keyfall play" would have no song)
usage: desktop_entries.py FOLDER
"""
import os
import sys

import texts

CATEGORIES = "Game;Music;"  # Music alone asks for AudioVideo too, which would list the game twice
KEYWORDS = "piano;rhythm;music;tiles;MIDI;"


def localized(field, values):
    lines = []
    for locale, text in values:
        lines.append(f"{field}={text}" if locale is None else f"{field}[{locale}]={text}")
    return lines


def entry(t, comment_key, exec_line, extra):
    lines = ["[Desktop Entry]", "Type=Application"]
    lines += localized("Name", t["app.name"])
    lines += localized("GenericName", t["app.genericName"])
    lines += localized("Comment", t[comment_key])
    lines += [f"Exec={exec_line}", f"Icon={texts.APP_ID}", "Terminal=false", f"Categories={CATEGORIES}",
              f"Keywords={KEYWORDS}", "StartupWMClass=Keyfall"]
    lines += extra
    return "\n".join(lines) + "\n"


def main(folder):
    t = texts.load(["app.name", "app.genericName", "app.comment", "app.playFile"])
    os.makedirs(folder, exist_ok=True)
    files = {
        f"{texts.APP_ID}.desktop": entry(t, "app.comment", "keyfall", []),
        f"{texts.APP_ID}.PlayFile.desktop": entry(t, "app.playFile", "keyfall play %f",
                                                  ["NoDisplay=true", "MimeType=audio/midi;"]),
    }
    for name, text in files.items():
        with open(os.path.join(folder, name), "w", encoding="utf-8") as f:
            f.write(text)


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__.strip().splitlines()[-1])
    main(sys.argv[1])
