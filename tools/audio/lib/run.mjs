// Runs external tools (fluidsynth, oggenc, sox) and fails loudly when they do.
import { spawn } from "node:child_process";
import os from "node:os";
import path from "node:path";

/** Runs a command; resolves with its stdout (or { stdout, stderr }), rejects with its stderr on a non-zero exit. */
export function run(cmd, args, { input, withStderr = false, env = process.env } = {}) {
  return new Promise((resolve, reject) => {
    const child = spawn(cmd, args, { stdio: ["pipe", "pipe", "pipe"], env });
    const out = [];
    const err = [];
    child.stdout.on("data", (d) => out.push(d));
    child.stderr.on("data", (d) => err.push(d));
    child.on("error", reject);
    child.on("close", (code) => {
      if (code === 0) resolve(withStderr ? { stdout: Buffer.concat(out), stderr: Buffer.concat(err) } : Buffer.concat(out));
      else reject(new Error(`${cmd} ${args.join(" ")} exited ${code}: ${Buffer.concat(err).toString()}`));
    });
    if (input) child.stdin.end(input);
    else child.stdin.end();
  });
}

/** Runs task(item) for every item with at most `limit` running at once. */
export async function forEachLimited(items, task, limit = os.cpus().length) {
  let next = 0;
  const workers = Array.from({ length: Math.min(limit, items.length) }, async () => {
    while (next < items.length) {
      const i = next++;
      await task(items[i], i);
    }
  });
  await Promise.all(workers);
}

/** A stream serial number from a name, so that encoding the same input twice gives the same bytes. */
export function serialFor(name) {
  let h = 2166136261;
  for (const c of Buffer.from(name)) h = Math.imul(h ^ c, 16777619) >>> 0;
  return h & 0x7fffffff;
}

/** Encodes a WAV file to Ogg Vorbis with libvorbis (oggenc); quality is oggenc's -q scale. */
export function encodeOgg(wavPath, oggPath, quality = 4) {
  const serial = serialFor(path.basename(oggPath));
  return run("oggenc", ["-Q", "-q", String(quality), "-s", String(serial), "-o", oggPath, wavPath]);
}

/** Encodes mono float samples (16-bit sources, so nothing is lost by going through 16 bits) to Ogg Vorbis. */
export async function encodeOggMono(samples, sampleRate, quality, serial) {
  const pcm = Buffer.alloc(samples.length * 2);
  for (let i = 0; i < samples.length; i++) {
    pcm.writeInt16LE(Math.round(Math.max(-1, Math.min(1, samples[i])) * 32767), i * 2);
  }
  return run("oggenc", ["-Q", "-r", "-B", "16", "-C", "1", "-R", String(sampleRate), "-q", String(quality),
    "-s", String(serial), "-o", "-", "-"], { input: pcm });
}

/** Renders a MIDI file through the FluidSynth command line into a 48 kHz float WAV file; resolves with its stderr. */
export function renderMidi(soundFont, midiPath, wavPath, { gain = 0.5, chorus = false, reverb = true } = {}) {
  return run("fluidsynth", [
    "-n", "-i", "-q",
    "-F", wavPath,
    "-r", "48000",
    "-o", "audio.file.type=wav",
    "-o", "audio.file.format=float",
    "-g", String(gain),
    "-C", chorus ? "1" : "0",
    "-R", reverb ? "1" : "0",
    soundFont, midiPath,
  ], { withStderr: true }).then((r) => r.stderr.toString());
}

/** sox's `stat` effect on a file: RMS and maximum amplitude, length in seconds. */
export async function soxStat(file) {
  const { stderr } = await run("sox", [file, "-n", "stat"], { withStderr: true });
  const text = stderr.toString();
  const value = (label) => Number(new RegExp(`${label}:\\s+(-?[0-9.e+-]+)`).exec(text)?.[1]);
  return { rms: value("RMS\\s+amplitude"), max: value("Maximum amplitude"), seconds: value("Length \\(seconds\\)") };
}
