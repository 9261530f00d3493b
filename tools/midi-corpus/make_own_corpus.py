#!/usr/bin/env python3
"""Writes the own test corpus of files real MIDI writers get wrong, or that the automatic conversion alone turns
into no tiles, into tests/fixtures/midi-mended. Every note is written out here (scales and a public-domain
nursery-rhyme tune), so the files are ours to ship (MIT like the code).
Run: python3 tools/midi-corpus/make_own_corpus.py"""
import os
import struct

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "tests", "fixtures", "midi-mended")

# "Frere Jacques" in quarter-note units: (key, units).
TUNE = [(60, 1), (62, 1), (64, 1), (60, 1)] * 2 + [(64, 1), (65, 1), (67, 2)] * 2 + \
       [(67, .5), (69, .5), (67, .5), (65, .5), (64, 1), (60, 1)] * 2 + [(60, 1), (55, 1), (60, 2)] * 2


def vlq(n):
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.append(0x80 | (n & 0x7F))
        n >>= 7
    return bytes(reversed(out))


def ev(delta, *data):
    return vlq(delta) + bytes(data)


def tempo(delta, bpm):
    return vlq(delta) + bytes([0xFF, 0x51, 3]) + round(60_000_000 / bpm).to_bytes(3, "big")


def end(delta=0):
    return vlq(delta) + b"\xff\x2f\x00"


def chunk(tag, body, declared=None):
    return tag + struct.pack(">I", len(body) if declared is None else declared) + body


def track(*events, tag=b"MTrk", declared=None):
    return chunk(tag, b"".join(events), declared)


def header(fmt, ntracks, division, length=6, extra=b""):
    return b"MThd" + struct.pack(">IHHH", length, fmt, ntracks, division) + extra


def smf(fmt, division, *tracks, ntracks=None):
    return header(fmt, len(tracks) if ntracks is None else ntracks, division) + b"".join(tracks)


def melody(channel, ticks, tune=TUNE, hold=None, offs=True, velocity=90):
    """Consecutive notes of the tune, each sounding `hold` ticks at most; without `offs` no note ends."""
    out = []
    pending = 0
    for key, units in tune:
        length = int(units * ticks)
        sounding = length if hold is None else min(hold, length)
        out.append(ev(pending, 0x90 | channel, key, velocity))
        if offs:
            out.append(ev(sounding, 0x80 | channel, key, 64))
            pending = length - sounding
        else:
            pending = length
    return out, pending


def chords(channel, ticks, roots, units=4, velocity=60):
    out = []
    for root in roots:
        out.append(ev(0, 0x90 | channel, root, velocity))
        out.append(ev(0, 0x90 | channel, root + 4, velocity))
        out.append(ev(0, 0x90 | channel, root + 7, velocity))
        out.append(ev(units * ticks, 0x80 | channel, root, 0))
        out.append(ev(0, 0x80 | channel, root + 4, 0))
        out.append(ev(0, 0x80 | channel, root + 7, 0))
    return out


def write(name, data, what):
    with open(os.path.join(OUT, name), "wb") as f:
        f.write(data)
    FILES.append((name, what))


FILES = []


def main():
    os.makedirs(OUT, exist_ok=True)
    tpq = 480
    tune, _ = melody(0, tpq)
    accompaniment = chords(1, tpq, [48, 53, 48, 55] * 4)

    # Notes that are never ended, as drum machines and some sequencers write them.
    unended, rest = melody(0, tpq, offs=False)
    write("unended-notes.mid", smf(0, tpq, track(tempo(0, 110), *unended, end(rest))),
          "format 0, a tune whose notes are never ended (each ends at the next one of its key or the track end)")

    # Note ends before any start, as a file cut from a longer recording has them.
    orphans = [ev(0, 0x80, 64, 0), ev(0, 0x81, 52, 0)]
    write("orphan-note-ends.mid", smf(1, tpq, track(tempo(0, 100), end()), track(*orphans, *tune, end()),
                                      track(*accompaniment, end())),
          "format 1, note ends without a start at the beginning of the melody track")

    # SMPTE divisions: the high byte is minus the frames per second, the low one ticks per frame.
    for fps, code, tpf in [(25, 0xE7, 40), (29.97, 0xE3, 80), (30, 0xE2, 4)]:
        per_second = fps * tpf
        ticks = round(per_second * 0.5)  # half a second a quarter note
        notes, _ = melody(0, ticks)
        name = f"smpte-{str(fps).replace('.', '')}fps.mid"
        write(name, smf(0, (code << 8) | tpf, track(tempo(0, 40), *notes, end())),
              f"format 0, SMPTE division of {fps} frames per second and {tpf} ticks per frame (its Set Tempo must not count)")

    # The last track is cut in the middle of an event, its chunk length still that of the whole track.
    whole = track(*tune, end())
    write("cut-short-last-track.mid", smf(1, tpq, track(tempo(0, 120), *accompaniment, end()), whole)[:-6],
          "format 1, the file ends inside the last track (its declared length runs past the end)")

    # A chunk length larger than what follows, though every event is there.
    write("chunk-past-end.mid", smf(1, tpq, track(tempo(0, 120), *accompaniment, end()),
                                    track(*tune, end(), declared=100000)),
          "format 1, the last track declares 100000 bytes")

    # The header counts more tracks than the file holds.
    write("missing-tracks.mid", smf(1, tpq, track(tempo(0, 120), end()), track(*tune, end()), ntracks=5),
          "format 1, the header declares 5 tracks, the file holds 2")

    write("miscased-track-tag.mid", smf(1, tpq, track(tempo(0, 120), *accompaniment, end()),
                                        track(*tune, end(), tag=b"MTRK")),
          "format 1, the melody track tagged MTRK")

    escapes = [ev(0, 0xF7, 3, 0x90, 0x3C, 0x40), ev(0, 0xF7, 2, 0xF3, 0x01)]
    write("f7-escapes.mid", smf(0, tpq, track(tempo(0, 120), *escapes, *tune, ev(0, 0xF7, 1, 0xF8), end())),
          "format 0, F7 escape packets before and after the tune")

    write("unknown-chunk.mid", header(1, 2, tpq) + chunk(b"XFIH", bytes(12)) + track(tempo(0, 120), *accompaniment, end())
          + chunk(b"XFKM", b"karaoke") + track(*tune, end()),
          "format 1, unknown chunks before and between the tracks")

    # Drums only, hits of different strength on channel 10, each 20 ms long.
    hits = []
    pattern = [(36, 120), (42, 50), (38, 110), (42, 50)] * 48
    for i, (key, velocity) in enumerate(pattern):
        hits.append(ev(0 if i == 0 else tpq // 2 - 10, 0x99, key, velocity))
        hits.append(ev(10, 0x89, key, 0))
    write("drums-only.mid", smf(0, tpq, track(tempo(0, 120), *hits, end())),
          "format 0, a drum pattern on channel 10 and nothing else (96 s of hits of 10 ms)")

    # Very fast: thirty-second notes at 180 per minute (about 0.04 s each) over held chords.
    fast_tune = [(60 + step, 0.125) for step in [0, 2, 4, 5, 7, 9, 11, 12, 11, 9, 7, 5, 4, 2]] * 16
    fast, _ = melody(0, tpq, tune=fast_tune, hold=50)
    write("very-fast.mid", smf(1, tpq, track(tempo(0, 180), end()), track(*fast, end()),
                               track(*chords(1, tpq, [48, 53, 55, 48] * 4, units=2), end())),
          "format 1, thirty-second notes at 180 quarter notes per minute, no note of 0.15 s")

    # Staccato melody with one long pad: the shortest note of 0.15 s is 8 s long, so tiles would be 8 s apart.
    staccato, _ = melody(0, tpq, hold=96)
    pad = [ev(0, 0x92, 36, 50), ev(tpq * 32, 0x82, 36, 0)] * 4
    write("staccato-with-pad.mid", smf(1, tpq, track(tempo(0, 120), end()), track(*staccato, end()),
                                       track(*pad, end())),
          "format 1, a staccato tune (0.1 s notes) over a pad of 16 s notes")

    # A long header chunk (a later version of the format could add fields).
    write("long-header.mid", header(0, 1, tpq, length=8, extra=b"\x00\x00") + track(tempo(0, 120), *tune, end()),
          "format 0, a header chunk of 8 bytes")

    with open(os.path.join(OUT, "README.md"), "w") as f:
        f.write("# Mended MIDI fixtures\n\n")
        f.write("Files the strict reading refuses or the automatic conversion alone turns into too few tiles, written\n"
                "by `tools/midi-corpus/make_own_corpus.py` (the tune is \"Frère Jacques\", public domain; MIT like the\n"
                "code). Each must play as one of the player's own songs and survive perfect play of its first pass.\n\n")
        for name, what in FILES:
            f.write(f"- `{name}` — {what}.\n")
        f.write("\nRebuild with `python3 tools/midi-corpus/make_own_corpus.py`.\n")


if __name__ == "__main__":
    main()
