// Prints "FILE<TAB>NOTES" for every .mid/.midi/.kar file of DIR that @tonejs/midi reads, "FILE<TAB>error: ..."
// for the others. Usage: node count-tonejs.mjs DIR
import { readdirSync, readFileSync } from "node:fs";
import { join } from "node:path";
import tonejs from "@tonejs/midi";

const { Midi } = tonejs;
const folder = process.argv[2];
for (const name of readdirSync(folder).filter((f) => /\.(mid|midi|kar)$/i.test(f)).sort()) {
  try {
    const midi = new Midi(readFileSync(join(folder, name)));
    const notes = midi.tracks.reduce((sum, t) => sum + t.notes.length, 0);
    console.log(`${name}\t${notes}`);
  } catch (e) {
    console.log(`${name}\terror: ${String(e.message ?? e).replace(/\s+/g, " ")}`);
  }
}
