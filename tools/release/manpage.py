#!/usr/bin/env python3
"""Prints the keyfall(6) man page, made from the built game's own --help texts (System.CommandLine's help):
the root command's description and options, then each command with its usage, arguments and options.
usage: manpage.py KEYFALL_BINARY VERSION DATE
"""
import re
import subprocess
import sys

SECTIONS = ("Description:", "Usage:", "Arguments:", "Options:", "Commands:")
ENTRY = re.compile(r"^  (\S.*?)(?:\s{2,}(\S.*))?$")


def help_of(binary, command):
    """{section: lines} of "keyfall [command] --help"."""
    text = subprocess.run([binary, *command, "--help"], capture_output=True, text=True, check=True,
                          env={"COLUMNS": "10000", "PATH": "/usr/bin:/bin"}).stdout
    parts, current = {}, None
    for line in text.splitlines():
        if line in SECTIONS:
            current = line[:-1]
            parts[current] = []
        elif current and line.strip():
            parts[current].append(line)
    return parts


def entries(lines):
    """(name, description) pairs of an Arguments, Options or Commands section; wrapped lines join their entry."""
    out = []
    for line in lines:
        m = ENTRY.match(line)
        if m and not line.startswith("   "):
            out.append([m.group(1).strip(), (m.group(2) or "").strip()])
        elif out:
            out[-1][1] = (out[-1][1] + " " + line.strip()).strip()
    return [tuple(e) for e in out]


def roff(text):
    text = text.replace("\\", "\\e").replace("-", "\\-")
    return "\\&" + text if text[:1] in (".", "'") else text


def bold_name(name):
    """'--at <at>' -> bold option, italic placeholders."""
    parts = re.split(r"(<[^>]+>)", name)
    return "".join(f"\\fI{roff(p[1:-1])}\\fR" if p.startswith("<") else f"\\fB{roff(p)}\\fR" for p in parts if p)


def items(pairs, skip=()):
    out = []
    for name, description in pairs:
        if (name, description) in skip:
            continue
        out += [".TP", bold_name(name), roff(description)]
    return out


def main(binary, version, date):
    root = help_of(binary, [])
    global_options = entries(root.get("Options", []))
    commands = entries(root.get("Commands", []))
    out = [f'.TH KEYFALL 6 "{date}" "Keyfall {roff(version)}" "Games"',
           ".SH NAME", "keyfall \\- " + roff(" ".join(root.get("Description", [])).strip().removeprefix("Keyfall: ")),
           ".SH SYNOPSIS", ".B keyfall", "[\\fIoptions\\fR]",
           ".br", ".B keyfall", "\\fIcommand\\fR [\\fIarguments\\fR] [\\fIoptions\\fR]",
           ".SH DESCRIPTION",
           "With no command, keyfall opens the game's window: a short loading screen, then the home screen with the "
           "song list, the shop, your own MIDI files and the settings. The commands below play, convert, list and "
           "show parts of the game from the command line.",
           ".SH OPTIONS"]
    out += items(global_options)
    out.append(".SH COMMANDS")
    helps = {name: help_of(binary, [name.split()[0]]) for name, _ in commands}
    # Options every command repeats from the root (--data-dir, --help) are told once, under OPTIONS.
    everywhere = set(global_options)
    for sub in helps.values():
        everywhere &= set(entries(sub.get("Options", [])))
    for name, description in commands:
        sub = helps[name]
        usage = " ".join(l.strip() for l in sub.get("Usage", [])) or f"keyfall {name}"
        out += [".SS " + roff(usage), roff(" ".join(l.strip() for l in sub.get("Description", [])) or description)]
        out += items(entries(sub.get("Arguments", [])))
        out += items(entries(sub.get("Options", [])), skip=everywhere)
    out += [".SH FILES",
            ".TP", "\\fI$XDG_DATA_HOME/keyfall\\fR, else \\fI~/.local/share/keyfall\\fR",
            "The player's data folder: profile (user.dat), settings, saved charts, the cache of your own songs, the "
            "local event log and keyfall.log. Nothing is written anywhere else.",
            ".SH ENVIRONMENT",
            ".TP", "\\fBXDG_DATA_HOME\\fR", "Where the data folder is made (see FILES).",
            ".TP", "\\fBKEYFALL_ASSETS\\fR", "A folder of game assets to use instead of the installed ones.",
            ".SH EXIT STATUS",
            "0 when the command did its work (a run played, whatever its outcome); 1 when a run could not start or "
            "an output file could not be written; 2 for bad options, an unknown song, a file that cannot be played, "
            "no display, or a data folder that cannot be written. A message on standard error says which."]
    print("\n".join(out))


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit(__doc__.strip().splitlines()[-1])
    main(*sys.argv[1:])
