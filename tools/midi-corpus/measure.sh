#!/usr/bin/env bash
# How many real MIDI files play. The corpus is every file of the packages in sources.txt that two independent
# parsers, @tonejs/midi (npm) and mido (Debian's python3-mido), both read and find notes in. Each is played once
# with `keyfall play FILE --headless --autoplay perfect`; it plays when its tile track is not empty and perfect
# play clears the whole first pass. Prints one line per file, then the share that plays.
# Usage: tools/midi-corpus/measure.sh [DIR]   (DIR: a corpus folder already fetched; else a temporary one)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
source "$root/scripts/deps.sh"
ensure_packages python3-mido
export KEYFALL_BUILD_DIR="${KEYFALL_BUILD_DIR:-$root/artifacts}"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
corpus="${1:-}"
if [ -z "$corpus" ]; then
  corpus="$work/corpus"
  "$here/fetch.sh" "$corpus"
fi
[ -d "$here/node_modules/@tonejs/midi" ] || (cd "$here" && npm ci --silent --no-audit --no-fund)
dotnet build "$root/src/Keyfall/Keyfall.csproj" -c Release -v q -nologo -clp:NoSummary >/dev/null
keyfall="$KEYFALL_BUILD_DIR/bin/Keyfall/release/keyfall"

node "$here/count-tonejs.mjs" "$corpus" >"$work/tonejs.tsv"
/usr/bin/python3 "$here/count_mido.py" "$corpus" >"$work/mido.tsv"
# Files both parsers read, with at least one note in each reading.
join -t $'\t' <(sort "$work/tonejs.tsv") <(sort "$work/mido.tsv") |
  awk -F'\t' '$2 ~ /^[0-9]+$/ && $3 ~ /^[0-9]+$/ && $2 > 0 && $3 > 0 { print $1 "\t" $4 }' >"$work/both.txt"

play_one() { # play_one FILE SECONDS: prints "FILE<TAB>plays|fails<TAB>detail"
  local name="$1" data
  # Long enough for the first pass: the chart places a note after a tempo change with the new tempo over its whole
  # offset, so a song can run longer than mido says; three times its length and a minute more.
  local seconds
  seconds="$(awk -v s="$2" 'BEGIN { printf "%d", s * 3 + 60 }')"
  data="$(mktemp -d)"
  local report
  if report="$("$keyfall" --data-dir "$data" play "$corpus/$name" --headless --autoplay perfect --seconds "$seconds" --report - 2>"$data/err")"; then
    local pressed total outcome
    pressed="$(sed -n 's/.*"tilesPressed":\([0-9]*\).*/\1/p' <<<"$report")"
    total="$(sed -n 's/.*"tilesTotal":\([0-9]*\).*/\1/p' <<<"$report")"
    outcome="$(sed -n 's/.*"outcome":"\([a-z]*\)".*/\1/p' <<<"$report")"
    if [ "${total:-0}" -gt 0 ] && [ "${pressed:-0}" -ge "$total" ]; then
      printf '%s\tplays\t%s tiles, %s\n' "$name" "$total" "$outcome"
    else
      printf '%s\tfails\t%s of %s tiles pressed, %s\n' "$name" "${pressed:-0}" "${total:-0}" "$outcome"
    fi
  else
    printf '%s\tfails\t%s\n' "$name" "$(tr '\n' ' ' <"$data/err")"
  fi
  rm -rf "$data"
}
export -f play_one
export keyfall corpus
tr '\t' '\n' <"$work/both.txt" | xargs -d '\n' -n 2 -P "$(nproc)" bash -c 'play_one "$1" "$2"' _ | sort >"$work/played.tsv"
cat "$work/played.tsv"

found="$(find "$corpus" -type f | wc -l)"
both="$(wc -l <"$work/both.txt")"
plays="$(grep -c $'\tplays\t' "$work/played.tsv" || true)"
awk -v f="$found" -v b="$both" -v p="$plays" 'BEGIN {
  printf "%d files, %d read by both parsers with notes: %d play (%.1f %%)\n", f, b, p, b ? 100 * p / b : 0 }'
