#!/usr/bin/env python3
"""Prints "FILE<TAB>NOTES<TAB>SECONDS" for every .mid/.midi/.kar file of DIR that mido (Debian's python3-mido)
reads, and "FILE<TAB>error: ..." for the others. Usage: /usr/bin/python3 count_mido.py DIR"""
import os
import sys

import mido

folder = sys.argv[1]
for name in sorted(f for f in os.listdir(folder) if f.lower().endswith((".mid", ".midi", ".kar"))):
    try:
        midi = mido.MidiFile(os.path.join(folder, name))
        notes = sum(1 for track in midi.tracks for m in track if m.type == "note_on" and m.velocity > 0)
        print(f"{name}\t{notes}\t{midi.length:.1f}")
    except Exception as e:  # any refusal counts as "not read"
        print(f"{name}\terror: {' '.join(str(e).split())}")
