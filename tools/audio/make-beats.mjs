// Renders the backing track assets/beat/<storeID>.ogg of every catalogue song whose "beat" column is above 0,
// from track 0 of assets/midi/<storeID>.mid (the accompaniment track, which carries the whole music).
// The track keeps the MIDI file's timing from tick 0, so second t of the audio is second t of the chart.
//
// Each track is made as loud as the game's piano playing the same song: the game plays the song headless with
// the piano (its backing track hidden, so the accompaniment notes sound instead), and the game's loudness meter
// (integrated loudness, BS.1770) measures that run and the track. Where the gain would lift peaks past
// MAX_PEAK_DB a look-ahead limiter holds them there; the gain is corrected until the limited track is within
// SETTLED_DB of the piano.
import fs from "node:fs";
import os from "node:os";
import path from "node:path";
import { fileURLToPath } from "node:url";
import { trackZero } from "./lib/smf.mjs";
import { readWav, writeWav16 } from "./lib/wav.mjs";
import { peak } from "./lib/loudness.mjs";
import { limit } from "./lib/limiter.mjs";
import { renderMidi, encodeOgg, forEachLimited } from "./lib/run.mjs";
import { assetOverlay, playRun, measure } from "./lib/game.mjs";

const here = path.dirname(fileURLToPath(import.meta.url));
const assets = path.resolve(here, "../../assets");
const SOUND_FONT = process.env.BEAT_SF2 ?? "/usr/share/sounds/sf2/MuseScore_General_Full.sf2";
const CATALOGUE = path.join(assets, process.env.BEAT_CATALOGUE ?? "songlist-English");
const OUT_DIR = path.resolve(here, process.env.BEAT_OUT ?? "../../assets/beat");
const ALL = process.env.BEAT_ALL === "1"; // render every song, beat or not (to try the renderer out)
const MAX_PEAK_DB = -1.5; // sample peak before encoding; the Vorbis encoder adds a little on top
const SETTLED_DB = 0.05;
const TOLERANCE_DB = 1;
const MAX_ROUNDS = 6;
const LEAD_IN = 10; // seconds a run may take before the first note sounds, beyond the track's own length
const TAIL_DB = -60;
const FADE = 0.3;
const QUALITY = 4;

/** Rows of a comma-separated table with double-quote qualifiers, as objects keyed by the header row. */
function readCsv(text) {
  const rows = [];
  let row = [];
  let field = "";
  let quoted = false;
  for (let i = 0; i < text.length; i++) {
    const c = text[i];
    if (quoted) {
      if (c === '"' && text[i + 1] === '"') { field += '"'; i++; } else if (c === '"') quoted = false; else field += c;
    } else if (c === '"') quoted = true;
    else if (c === ",") { row.push(field); field = ""; }
    else if (c === "\n" || c === "\r") {
      if (c === "\r" && text[i + 1] === "\n") i++;
      row.push(field); field = "";
      if (row.some((f) => f !== "")) rows.push(row);
      row = [];
    } else field += c;
  }
  row.push(field);
  if (row.some((f) => f !== "")) rows.push(row);
  const [header, ...body] = rows;
  return body.map((r) => Object.fromEntries(header.map((h, i) => [h.trim(), (r[i] ?? "").trim()])));
}

async function main() {
  const started = Date.now();
  const songs = readCsv(fs.readFileSync(CATALOGUE, "utf8"));
  const wanted = songs.filter((s) => ALL || Number(s.beat) > 0);
  console.log(`${songs.length} songs in ${path.basename(CATALOGUE)}, ${wanted.length} to render${ALL ? " (all, BEAT_ALL=1)" : " (beat > 0)"}`);
  if (wanted.length === 0) return;
  const work = fs.mkdtempSync(path.join(os.tmpdir(), "keyfall-beats-"));
  fs.mkdirSync(OUT_DIR, { recursive: true });
  // Without its backing track a song's accompaniment notes sound on the instrument of the run.
  const pianoAssets = assetOverlay({ beat: null });
  const results = [];
  await forEachLimited(wanted, async (song) => {
    const id = song.storeID;
    if (!/^[A-Za-z0-9_-]+$/.test(id)) throw new Error(`unusable storeID ${JSON.stringify(id)}`);
    const source = path.join(assets, "midi", `${id}.mid`);
    if (!fs.existsSync(source)) throw new Error(`${id}: no ${source}`);
    const mid = path.join(work, `${id}.mid`);
    const raw = path.join(work, `${id}.raw.wav`);
    fs.writeFileSync(mid, trackZero(fs.readFileSync(source)));
    await renderMidi(SOUND_FONT, mid, raw, { chorus: true, reverb: true });
    const { sampleRate, channels } = readWav(raw);
    const top = peak(channels);
    // Cut after the last sound and fade the reverb tail out; the start is left exactly as rendered.
    const threshold = top * 10 ** (TAIL_DB / 20);
    let last = channels[0].length - 1;
    while (last > 0 && channels.every((ch) => Math.abs(ch[last]) <= threshold)) last--;
    const end = Math.min(channels[0].length, last + 1 + Math.round(0.05 * sampleRate));
    const clip = channels.map((ch) => ch.slice(0, end));
    const fade = Math.min(end, Math.round(FADE * sampleRate));
    for (const ch of clip) for (let i = 0; i < fade; i++) ch[end - fade + i] *= 1 - (i + 1) / fade;
    // The piano's run of the song, to the run's end or at most as long as the track could take.
    const pianoWav = path.join(work, `${id}.piano.wav`);
    await playRun({ song: id, instrument: 0, seconds: end / sampleRate + LEAD_IN, assets: pianoAssets, wav: pianoWav });
    const [piano, rendered] = await measure([pianoWav, raw]);
    fs.rmSync(pianoWav);
    const wav = path.join(work, `${id}.wav`);
    let gain = 10 ** ((piano.lufs - rendered.lufs) / 20);
    let track;
    let reductionDb = 0;
    for (let round = 1; round <= MAX_ROUNDS; round++) {
      const out = clip.map((ch) => ch.map((x) => x * gain));
      reductionDb = limit(out, sampleRate, 10 ** (MAX_PEAK_DB / 20));
      writeWav16(wav, sampleRate, out);
      [track] = await measure([wav]);
      if (Math.abs(piano.lufs - track.lufs) <= SETTLED_DB) break;
      gain *= 10 ** ((piano.lufs - track.lufs) / 20);
    }
    const ogg = path.join(OUT_DIR, `${id}.ogg`);
    await encodeOgg(wav, ogg, QUALITY);
    const [encoded] = await measure([ogg]);
    if (!(Math.abs(encoded.lufs - piano.lufs) <= TOLERANCE_DB)) throw new Error(`${id}: ${encoded.lufs} LUFS, the piano ${piano.lufs}`);
    results.push({ id, seconds: end / sampleRate, piano: piano.lufs, rendered: rendered.lufs, gainDb: 20 * Math.log10(gain), reductionDb,
      lufs: encoded.lufs, peakDb: encoded.peakDb, bytes: fs.statSync(ogg).size });
  }, Math.min(4, os.cpus().length));
  fs.rmSync(pianoAssets, { recursive: true, force: true });
  results.sort((a, b) => a.id.localeCompare(b.id));
  console.log("storeID                    seconds  piano LUFS  rendered  gain dB  limited dB  track LUFS  peak dBFS    bytes");
  for (const r of results) {
    console.log(r.id.padEnd(26), r.seconds.toFixed(2).padStart(7), r.piano.toFixed(2).padStart(11), r.rendered.toFixed(2).padStart(9),
      r.gainDb.toFixed(2).padStart(8), r.reductionDb.toFixed(2).padStart(11), r.lufs.toFixed(2).padStart(11), r.peakDb.toFixed(2).padStart(10),
      String(r.bytes).padStart(8));
  }
  console.log(`${results.length} tracks, ${results.reduce((s, r) => s + r.bytes, 0)} bytes, ${(Date.now() - started) / 1000} s`);
  fs.rmSync(work, { recursive: true, force: true });
}

main().catch((e) => {
  console.error(e);
  process.exit(1);
});
