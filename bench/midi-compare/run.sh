#!/usr/bin/env bash
# Compares our MIDI conversion with @tonejs/midi's parser on the same corpus (the test fixtures, the game's songs and
# four generated files of 12,000 to 24,000 notes), each in one process after a warm-up. Prints both throughputs
# and the ratio. Usage: bench/midi-compare/run.sh [REPEAT]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
repeat="${1:-20}"
export KEYFALL_BUILD_DIR="${KEYFALL_BUILD_DIR:-$root/artifacts}"

corpus="$(mktemp -d)"
trap 'rm -rf "$corpus"' EXIT

[ -d "$here/node_modules/@tonejs/midi" ] || (cd "$here" && npm ci --silent)
dotnet build "$root/bench/Keyfall.Bench" -c Release -v q -nologo -clp:NoSummary >/dev/null
bench=(dotnet "$KEYFALL_BUILD_DIR/bin/Keyfall.Bench/release/Keyfall.Bench.dll")

"${bench[@]}" --write-corpus "$corpus"
ours="$("${bench[@]}" --convert-corpus "$corpus" "$repeat")"
own="$("${bench[@]}" --convert-corpus "$corpus" "$repeat" own)"
theirs="$(node "$here/parse.mjs" "$corpus" "$repeat")"
echo "$ours"
echo "$own"
echo "$theirs"

rate() { sed -n 's/.* \([0-9.]*\) MB\/s.*/\1/p' <<<"$1"; }
awk -v a="$(rate "$ours")" -v b="$(rate "$theirs")" 'BEGIN { printf "ratio: our conversion is %.1fx the throughput of @tonejs/midi parsing\n", a / b }'
awk -v a="$(rate "$own")" -v b="$(rate "$theirs")" 'BEGIN { printf "ratio: the own-song conversion is %.1fx the throughput of @tonejs/midi parsing\n", a / b }'
