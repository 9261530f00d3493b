// Writes tiny Standard MIDI Files (format 0) for rendering test notes through FluidSynth.

function varLen(value) {
  const bytes = [value & 0x7f];
  while ((value >>= 7) > 0) bytes.unshift((value & 0x7f) | 0x80);
  return bytes;
}

/**
 * events: [{ tick, bytes: [status, data...] }], any order; ties keep their given order.
 * Unless `withTempo` is false a tempo of 120 bpm starts the track, so with 480 ticks per quarter one second is
 * 960 ticks.
 */
export function buildSmf(events, ticksPerQuarter = 480, withTempo = true) {
  const sorted = events.map((e, i) => ({ ...e, i })).sort((a, b) => a.tick - b.tick || a.i - b.i);
  const track = withTempo ? [0x00, 0xff, 0x51, 0x03, 0x07, 0xa1, 0x20] : []; // tempo 500000 us per quarter
  let last = 0;
  for (const e of sorted) {
    track.push(...varLen(e.tick - last), ...e.bytes);
    last = e.tick;
  }
  track.push(0x00, 0xff, 0x2f, 0x00); // End of Track
  const header = [0x4d, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, ticksPerQuarter >> 8, ticksPerQuarter & 0xff];
  const len = track.length;
  const chunk = [0x4d, 0x54, 0x72, 0x6b, (len >>> 24) & 0xff, (len >>> 16) & 0xff, (len >>> 8) & 0xff, len & 0xff];
  return Buffer.from([...header, ...chunk, ...track]);
}

/** Ticks for a time in seconds at the fixed tempo of buildSmf (480 ticks per quarter). */
export const secondsToTicks = (s) => Math.round(s * 960);

/**
 * Reads a Standard MIDI File into { ticksPerQuarter, tracks: [[{ tick, bytes }]] } with absolute ticks,
 * running status expanded and End of Track events left out.
 */
export function readSmf(data) {
  if (data.toString("ascii", 0, 4) !== "MThd") throw new Error("not a MIDI file");
  const division = data.readUInt16BE(12);
  if (division & 0x8000) throw new Error("SMPTE time division is not supported");
  const tracks = [];
  let pos = 8 + data.readUInt32BE(4);
  while (pos + 8 <= data.length) {
    const id = data.toString("ascii", pos, pos + 4);
    const end = Math.min(data.length, pos + 8 + data.readUInt32BE(pos + 4));
    if (id === "MTrk") tracks.push(readTrack(data, pos + 8, end));
    pos = end;
  }
  return { ticksPerQuarter: division, tracks };
}

function readTrack(data, pos, end) {
  const events = [];
  let tick = 0;
  let status = 0;
  const readVarLen = () => {
    let v = 0;
    for (;;) {
      const b = data[pos++];
      v = (v << 7) | (b & 0x7f);
      if (!(b & 0x80)) return v;
    }
  };
  while (pos < end) {
    tick += readVarLen();
    let first = data[pos];
    if (first & 0x80) { status = first; pos++; } else if (!status) throw new Error("running status without a status");
    const start = pos;
    if (status === 0xff) {
      const type = data[pos++];
      const len = readVarLen();
      const body = data.subarray(pos, pos + len);
      pos += len;
      if (type !== 0x2f) events.push({ tick, bytes: [0xff, type, ...varLen(len), ...body] });
      status = 0;
    } else if (status === 0xf0 || status === 0xf7) {
      const len = readVarLen();
      events.push({ tick, bytes: [status, ...varLen(len), ...data.subarray(pos, pos + len)] });
      pos += len;
      status = 0;
    } else {
      const dataBytes = (status & 0xf0) === 0xc0 || (status & 0xf0) === 0xd0 ? 1 : 2;
      events.push({ tick, bytes: [status, ...data.subarray(start, start + dataBytes)] });
      pos = start + dataBytes;
    }
  }
  return events;
}

/** Track 0 alone as a format 0 file, with any tempo changes that other tracks hold. */
export function trackZero(midiBytes) {
  const { ticksPerQuarter, tracks } = readSmf(midiBytes);
  if (tracks.length === 0) throw new Error("no tracks");
  const tempos = tracks.slice(1).flat().filter((e) => e.bytes[0] === 0xff && e.bytes[1] === 0x51);
  return buildSmf([...tracks[0], ...tempos], ticksPerQuarter, false);
}
