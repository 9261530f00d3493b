// Runs the built game headless and measures what it played, for the generators that set levels by ear of the
// game itself: a run of a song recorded with --audio-out, then the game's loudness meter (tools/audio/Loudness)
// on the recording. Assets can be swapped for a run through an overlay folder (KEYFALL_ASSETS).
import fs from "node:fs";
import os from "node:os";
import path from "node:path";
import { fileURLToPath } from "node:url";
import { run } from "./run.mjs";

const here = path.dirname(fileURLToPath(import.meta.url));
const root = path.resolve(here, "../../..");
export const ASSETS = path.join(root, "assets");
const BUILD_DIR = process.env.KEYFALL_BUILD_DIR ?? "/tmp/kfbuild-audio-tools";
const GAME = path.join(BUILD_DIR, "bin", "Keyfall", "release", "keyfall");
const METER = path.join(BUILD_DIR, "bin", "Loudness", "release", "Loudness");

let built;

/** Builds the game and the loudness tool (Release) once per process. */
export function buildGame() {
  built ??= (async () => {
    const env = { ...process.env, KEYFALL_BUILD_DIR: BUILD_DIR };
    for (const project of ["src/Keyfall/Keyfall.csproj", "tools/audio/Loudness/Loudness.csproj"]) {
      await run("dotnet", ["build", path.join(root, project), "-c", "Release", "-v", "q", "-nologo"], { env });
    }
  })();
  return built;
}

/**
 * A folder that looks like assets/ (every entry a link to the real one) except for `replace`: a map from entry name
 * to the text of a file, or null for an empty folder. The caller removes it.
 */
export function assetOverlay(replace) {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), "keyfall-assets-"));
  for (const name of fs.readdirSync(ASSETS)) {
    if (name in replace) continue;
    fs.symlinkSync(path.join(ASSETS, name), path.join(dir, name));
  }
  for (const [name, content] of Object.entries(replace)) {
    if (content === null) fs.mkdirSync(path.join(dir, name));
    else fs.writeFileSync(path.join(dir, name), content);
  }
  return dir;
}

/**
 * One headless run with automatic perfect play, recorded to `wav`: `song` is a storeID or a MIDI file, `seconds`
 * null plays to the run's end. A fresh data folder is used and removed, so no player's data is touched.
 */
export async function playRun({ song, instrument = 0, seconds = null, assets = null, wav }) {
  await buildGame();
  const data = fs.mkdtempSync(path.join(os.tmpdir(), "keyfall-run-"));
  try {
    const args = ["--data-dir", data, "play", song, "--headless", "--autoplay", "perfect", "--seed", "1",
      "--instrument", String(instrument), "--audio-out", wav];
    if (seconds !== null) args.push("--seconds", String(seconds));
    // Without profile-guided tiering a short run costs about a third of the processor time.
    const env = { ...process.env, DOTNET_TieredPGO: "0" };
    if (assets) env.KEYFALL_ASSETS = assets;
    await run(GAME, args, { env });
  } finally {
    fs.rmSync(data, { recursive: true, force: true });
  }
}

/**
 * The game's loudness meter on files (WAV or Ogg, decoded as the game plays them): per file its integrated
 * loudness `lufs` (null for silence), `peakDb`, `fullScale` and `nearFullScale` sample counts, `seconds`.
 */
export async function measure(files) {
  await buildGame();
  const out = (await run(METER, ["--json", ...files])).toString();
  return out.trim().split("\n").map((line) => JSON.parse(line));
}
