// Writes the instrument list (assets/InstrumentsData.json) with gains that make every SoundFont instrument as loud
// in the game as the sampled piano.
//
// 1. Each preset of the game's SoundFont must sound, with FluidSynth saying nothing (a two-octave scale through
//    its command line).
// 2. The game itself plays the reference passage (loudness-reference.mid, the first REFERENCE_SECONDS, headless,
//    automatic perfect play) once with the piano and once per instrument, recorded with --audio-out, and the
//    game's loudness meter (integrated loudness, BS.1770) measures each run. A gain is FluidSynth's master gain,
//    which scales the sound before the mix limiter; the limiter is not linear, so each gain is corrected by the
//    difference to the piano until it is within SETTLED_DB. No sample of any run may come near full scale.
//
// --check keeps the gains of the existing list and fails if an instrument is more than TOLERANCE_DB off the piano
// or a sample comes near full scale.
import fs from "node:fs";
import os from "node:os";
import path from "node:path";
import { fileURLToPath } from "node:url";
import { buildSmf, secondsToTicks } from "./lib/smf.mjs";
import { renderMidi, soxStat, forEachLimited } from "./lib/run.mjs";
import { assetOverlay, playRun, measure } from "./lib/game.mjs";

const here = path.dirname(fileURLToPath(import.meta.url));
const assets = path.resolve(here, "../../assets");
const SOUND_FONT_ID = "Instruments.sf3";
const SOUND_FONT = path.join(assets, "soundfonts", SOUND_FONT_ID);
const OUT = path.join(assets, "InstrumentsData.json");
const REFERENCE = path.join(here, "loudness-reference.mid");
const REFERENCE_SECONDS = 30;
const SCALE = [60, 62, 64, 65, 67, 69, 71, 72, 74, 76, 77, 79, 81, 83, 84];
const CHECK_ONLY = process.argv.includes("--check");
const TOLERANCE_DB = 1;
const SETTLED_DB = 0.1;
const MAX_ROUNDS = 6;
const FIRST_GAIN = 0.8; // for a preset not in the list yet

/** Game instruments after the sampled piano, in menu order; program numbers are General MIDI. */
const INSTRUMENTS = [
  { name: "Electric Piano", preset: 4 },
  { name: "Music Box", preset: 10 },
  { name: "Harp", preset: 46 },
  { name: "Strings", preset: 48 },
  { name: "Celesta", preset: 8 },
  { name: "Vibraphone", preset: 11 },
  { name: "Guitar", preset: 24 },
  { name: "Organ", preset: 16 },
  { name: "Church Organ", preset: 19 },
];
const PIANO = { name: "Piano", id: "", preset: -1, gain: 1.2, beatDelay: 0.15 };

/** FluidSynth warns at start-up for every channel whose default program 0 is not in the file; that is expected. */
function withoutUnsetChannelWarnings(log) {
  return log.split("\n").filter((l) => l.trim() && !/No preset found on channel/.test(l)).join("\n");
}

function scaleMidi(program) {
  const events = [{ tick: 0, bytes: [0xb0, 0, 0] }, { tick: 0, bytes: [0xc0, program] }];
  SCALE.forEach((key, i) => {
    const t = 0.2 + i * 1.5;
    events.push({ tick: secondsToTicks(t), bytes: [0x90, key, 127] });
    events.push({ tick: secondsToTicks(t + 0.5), bytes: [0x80, key, 0] });
  });
  events.push({ tick: secondsToTicks(0.2 + SCALE.length * 1.5), bytes: [0xb0, 7, 100] });
  return buildSmf(events);
}

/** Null when the preset sounds and FluidSynth printed nothing unexpected; else what is wrong. */
async function presetProblem(work, preset) {
  const mid = path.join(work, `scale-${preset}.mid`);
  const wav = path.join(work, `scale-${preset}.wav`);
  fs.writeFileSync(mid, scaleMidi(preset));
  const log = withoutUnsetChannelWarnings(await renderMidi(SOUND_FONT, mid, wav, { chorus: true, reverb: true }));
  const stat = await soxStat(wav);
  if (!(stat.rms > 1e-3)) return "silent";
  return log.trim() ? `FluidSynth said: ${log.trim()}` : null;
}

const list = (gains) => [PIANO, ...INSTRUMENTS.map((inst, i) => ({ name: inst.name, id: SOUND_FONT_ID, preset: inst.preset, gain: gains[i], beatDelay: 0.15 }))];
const json = (gains) => JSON.stringify({ Instruments: list(gains) }, null, 2) + "\n";

/** Plays the reference with every instrument numbered in `which` (0 is the piano) at the given gains. */
async function playAll(work, round, gains, which) {
  const overlay = assetOverlay({ "InstrumentsData.json": json(gains) });
  try {
    const wavs = which.map((n) => path.join(work, `round${round}-${n}.wav`));
    await forEachLimited(which, (n, k) => playRun({ song: REFERENCE, instrument: n, seconds: REFERENCE_SECONDS, assets: overlay, wav: wavs[k] }),
      Math.max(1, Math.min(6, os.cpus().length >> 1)));
    const measured = await measure(wavs);
    wavs.forEach((w) => fs.rmSync(w));
    return Object.fromEntries(which.map((n, k) => [n, measured[k]]));
  } finally {
    fs.rmSync(overlay, { recursive: true, force: true });
  }
}

async function main() {
  const work = fs.mkdtempSync(path.join(os.tmpdir(), "keyfall-instruments-"));
  let failed = false;
  for (const inst of INSTRUMENTS) {
    const problem = await presetProblem(work, inst.preset);
    if (problem) {
      console.log(`preset ${inst.preset} ${inst.name}: ${problem}`);
      failed = true;
    }
  }
  if (failed) throw new Error("a preset was silent or FluidSynth complained");
  console.log(`${INSTRUMENTS.length} presets of ${SOUND_FONT_ID} sound, FluidSynth silent`);

  const existing = fs.existsSync(OUT) ? JSON.parse(fs.readFileSync(OUT, "utf8")).Instruments : [];
  const start = INSTRUMENTS.map((inst) => existing.find((e) => e.id === SOUND_FONT_ID && e.preset === inst.preset)?.gain);
  if (CHECK_ONLY && start.some((g) => g === undefined)) throw new Error(`a preset is missing from ${OUT}`);
  let gains = start.map((g) => g ?? FIRST_GAIN);
  const numbers = INSTRUMENTS.map((_, i) => i + 1);

  const first = await playAll(work, 0, gains, [0, ...numbers]);
  const target = first[0].lufs;
  if (first[0].fullScale > 0 || first[0].nearFullScale > 0) failed = true;
  console.log(`piano: ${target.toFixed(2)} LUFS over ${REFERENCE_SECONDS} s of ${path.basename(REFERENCE)}, peak ${first[0].peakDb.toFixed(2)} dBFS,` +
    ` ${first[0].fullScale} samples at full scale, ${first[0].nearFullScale} near it`);
  const before = numbers.map((n) => first[n]);
  let last = before;
  for (let round = 1; !CHECK_ONLY && round <= MAX_ROUNDS; round++) {
    const off = numbers.filter((n) => Math.abs(last[n - 1].lufs - target) > SETTLED_DB);
    if (off.length === 0) break;
    const next = [...gains];
    for (const n of off) next[n - 1] = +(gains[n - 1] * 10 ** ((target - last[n - 1].lufs) / 20)).toFixed(3);
    const measured = await playAll(work, round, next, off);
    gains = next;
    last = numbers.map((n) => measured[n] ?? last[n - 1]);
  }

  console.log("instrument       preset  gain was  LUFS was   gain   LUFS  off dB  peak dBFS  full scale  near");
  INSTRUMENTS.forEach((inst, i) => {
    const m = last[i];
    const off = m.lufs - target;
    const bad = Math.abs(off) > TOLERANCE_DB || m.fullScale > 0 || m.nearFullScale > 0;
    if (bad) failed = true;
    console.log(`${inst.name.padEnd(16)} ${String(inst.preset).padStart(6)} ${String(start[i] ?? "-").padStart(9)} ${before[i].lufs.toFixed(2).padStart(9)}` +
      ` ${gains[i].toFixed(3).padStart(6)} ${m.lufs.toFixed(2).padStart(6)} ${off.toFixed(2).padStart(7)} ${m.peakDb.toFixed(2).padStart(10)}` +
      ` ${String(m.fullScale).padStart(11)} ${String(m.nearFullScale).padStart(5)}${bad ? "  FAIL" : ""}`);
  });
  fs.rmSync(work, { recursive: true, force: true });
  if (failed) throw new Error(`an instrument is more than ${TOLERANCE_DB} dB off the piano or comes near full scale`);
  if (CHECK_ONLY) {
    console.log(`every instrument of ${path.basename(OUT)} within ${TOLERANCE_DB} dB of the piano, none near full scale`);
  } else {
    fs.writeFileSync(OUT, json(gains));
    console.log(`wrote ${OUT}`);
  }
}

main().catch((e) => {
  console.error(e);
  process.exit(1);
});
