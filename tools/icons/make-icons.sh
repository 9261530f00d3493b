#!/usr/bin/env bash
# Draws the application icon into packaging/icons/: keyfall.svg (the scalable icon) and keyfall-N.png for the
# usual sizes, from icon.py. The PNGs are rendered with rsvg-convert (librsvg2-bin) and shrunk with optipng,
# both installed with apt when missing. 16 to 32 px use the simpler drawing.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/deps.sh
ensure_packages librsvg2-bin optipng python3

out=packaging/icons
mkdir -p "$out"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
/usr/bin/python3 tools/icons/icon.py full >"$out/keyfall.svg"
/usr/bin/python3 tools/icons/icon.py small >"$tmp/small.svg"
for size in 16 22 24 32 48 64 128 256 512; do
  src="$out/keyfall.svg"
  [ "$size" -le 32 ] && src="$tmp/small.svg"
  rsvg-convert -w "$size" -h "$size" "$src" -o "$out/keyfall-$size.png"
done
optipng -quiet -o2 -strip all "$out"/keyfall-*.png
ls -l "$out"
