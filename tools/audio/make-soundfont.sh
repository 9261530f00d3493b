#!/usr/bin/env bash
# assets/soundfonts/Instruments.sf3 (cut from FluidR3_GM) and assets/InstrumentsData.json (gains measured on
# runs of the game against its piano, so run make-piano.sh first).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
"$here/setup.sh"
node "$here/make-soundfont.mjs"
node "$here/make-instruments.mjs"
