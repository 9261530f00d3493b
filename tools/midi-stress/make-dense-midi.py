#!/usr/bin/env python3
"""Writes a legal Standard MIDI File as dense as the format allows, for measuring what a huge file costs.

Format 1, two tracks (accompaniment and melody, as the two-track conversion reads them), 96 ticks per quarter
note at 120 quarter notes per minute. Notes come in four-note chords with running status and note-ons of
velocity 0 as their ends: six bytes a note, so the 16 MiB default holds about 2.8 million notes. Lengths
cycle from 6 to 30 ticks (31 to 156 ms), so some notes are long enough to set an own song's tile duration.

With --notes the file holds that many notes and is filled up to its size with controller events (modulation
wheel sweeps, which no conversion keeps), so a file at the note limit can be as large as one far above it.

    tools/midi-stress/make-dense-midi.py /tmp/dense.mid                  # 16 MiB, ~2.8 million notes
    tools/midi-stress/make-dense-midi.py /tmp/limit.mid --notes 500000   # 16 MiB, 500,000 notes
    tools/midi-stress/make-dense-midi.py /tmp/small.mid --bytes 300000   # 300 kB, ~50,000 notes
"""
import argparse
import struct

DIVISION = 96
CHORD = (0, 4, 7, 12)
LENGTHS = (6, 8, 12, 30)
HEADER = 14
TRACK_HEADER = 8
TEMPO = bytes([0, 0xFF, 0x51, 3, 0x07, 0xA1, 0x20])  # 500,000 microseconds a quarter note
END = bytes([0, 0xFF, 0x2F, 0])


def note_events(count, seed):
    """`count` notes as chords in running status after one 0x90 status byte: six bytes a note."""
    out = bytearray()
    made = 0
    chord = 0
    while made < count:
        size = min(len(CHORD), count - made)
        base = 48 + (chord * 7 + seed) % 36
        keys = [base + CHORD[i] for i in range(size)]
        length = LENGTHS[chord % len(LENGTHS)]
        for i, key in enumerate(keys):
            out += bytes([1 if i == 0 else 0])
            if made == 0 and i == 0:
                out += bytes([0x90])  # every later event runs on this status byte
            out += bytes([key, 64 + (chord + i) % 48])
        for i, key in enumerate(keys):
            out += bytes([length if i == 0 else 0, key, 0])
        made += size
        chord += 1
    return out


def filler(size):
    """At most `size` bytes (at least 4) of modulation-wheel sweeps in running status; up to 2 bytes short."""
    out = bytearray([0, 0xB0, 1, 0])
    value = 0
    while len(out) + 3 <= size:
        value = (value + 1) % 128
        out += bytes([0, 1, value])
    return out


def track(events):
    return b"MTrk" + struct.pack(">I", len(events)) + bytes(events)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("out")
    parser.add_argument("--bytes", type=int, default=16 * 1024 * 1024, help="size of the file (at most this)")
    parser.add_argument("--notes", type=int, help="notes in the file (default: as many as fit)")
    args = parser.parse_args()

    overhead = HEADER + 2 * TRACK_HEADER + len(TEMPO) + 2 * len(END) + 2 * 1  # one status byte per track
    room = args.bytes - overhead
    if room < 12:
        parser.error("--bytes is too small for two notes")
    notes = args.notes if args.notes is not None else room // 6
    if notes < 2 or notes * 6 > room:
        parser.error(f"{args.notes} notes do not fit in {args.bytes} bytes (at most {room // 6})")
    # Controller events break the running status of the notes, so they come after all notes of a track.
    spare = room - notes * 6
    halves = (notes - notes // 2, notes // 2)
    tracks = []
    for t, count in enumerate(halves):
        body = bytearray(TEMPO if t == 0 else b"")
        body += note_events(count, seed=t * 5)
        pad = spare // 2 if t == 0 else spare - spare // 2
        if pad >= 4:
            body += filler(pad)
        body += END
        tracks.append(track(body))
    header = b"MThd" + struct.pack(">IHHH", 6, 1, 2, DIVISION)
    data = header + b"".join(tracks)
    with open(args.out, "wb") as f:
        f.write(data)
    print(f"{args.out}: {len(data)} bytes, {notes} notes")


if __name__ == "__main__":
    main()
