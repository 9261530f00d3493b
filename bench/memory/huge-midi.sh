#!/usr/bin/env bash
# Peak resident memory (max RSS, /usr/bin/time) of two builds of the game on huge MIDI files, and the size of the
# own-song cache each leaves, run alternately so a loaded machine weighs on both alike.
# Usage: bench/memory/huge-midi.sh BASE_BIN_DIR NEW_BIN_DIR [RUNS]
#   BIN_DIR: a folder holding the built "keyfall" (e.g. $KEYFALL_BUILD_DIR/bin/Keyfall/release)
# Files (made by tools/midi-stress/make-dense-midi.py in a temporary folder, deleted at the end):
#   dense.mid  16 MiB, about 2.8 million notes (six bytes a note)
#   limit.mid  16 MiB, 500,000 notes (the note limit of a chart) and controller events for the rest
#   packed.mid 3 MB, the same 500,000 notes and nothing else: the largest cache for its size
# Commands: play FILE --headless (5 s of perfect play), chart FILE (two-track conversion, chart text on stdout),
# chart FILE --tolerant (as an own song is converted). Every run has a fresh data folder of its own.
set -euo pipefail
base="$1"; new="$2"; runs="${3:-5}"
here="$(cd "$(dirname "$0")" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

python3 "$here/../../tools/midi-stress/make-dense-midi.py" "$work/dense.mid" >/dev/null
python3 "$here/../../tools/midi-stress/make-dense-midi.py" "$work/limit.mid" --notes 500000 >/dev/null
python3 "$here/../../tools/midi-stress/make-dense-midi.py" "$work/packed.mid" --notes 500000 --bytes 3000100 >/dev/null

once() { # $1 label, $2 bin dir, $3 case name, rest: arguments
  local label="$1" bin="$2" name="$3"; shift 3
  local data="$work/data-$label"
  rm -rf "$data"; mkdir -p "$data"
  local code=0
  /usr/bin/time -f "%M" -o "$work/t" "$bin/keyfall" "$@" --data-dir "$data" >/dev/null 2>"$work/err" || code=$?
  local cache=0
  if [ -d "$data/mysongs" ]; then
    cache="$(find "$data/mysongs" -type f ! -name '*.source' -printf '%s\n' | awk '{ s += $1 } END { print s + 0 }')"
  fi
  echo "$name $label $(tail -1 "$work/t") $code $cache" >>"$work/results"
  if [ "$code" -ne 0 ]; then grep -v "Change state" "$work/err" | tail -1 >"$work/why-$name-$label" || true; fi
}

cases=(
  "play-dense|play $work/dense.mid --headless --seconds 5 --autoplay perfect"
  "play-limit|play $work/limit.mid --headless --seconds 5 --autoplay perfect"
  "play-packed|play $work/packed.mid --headless --seconds 5 --autoplay perfect"
  "chart-dense|chart $work/dense.mid"
  "chart-limit|chart $work/limit.mid"
  "chart-tolerant-dense|chart $work/dense.mid --tolerant"
  "chart-tolerant-limit|chart $work/limit.mid --tolerant"
)
for ((i = 0; i < runs; i++)); do
  for c in "${cases[@]}"; do
    name="${c%%|*}"; read -r -a args <<<"${c#*|}"
    if ((i % 2 == 0)); then once base "$base" "$name" "${args[@]}"; once new "$new" "$name" "${args[@]}"
    else once new "$new" "$name" "${args[@]}"; once base "$base" "$name" "${args[@]}"; fi
  done
done

midi_dense="$(stat -c %s "$work/dense.mid")"; midi_limit="$(stat -c %s "$work/limit.mid")"
midi_packed="$(stat -c %s "$work/packed.mid")"
echo "files: dense.mid $midi_dense bytes, limit.mid $midi_limit bytes, packed.mid $midi_packed bytes; $runs runs each, alternating"
printf "%-22s %-5s %12s %12s %6s %14s\n" case build "median MB" "max MB" exit "cache / MIDI"
for c in "${cases[@]}"; do
  name="${c%%|*}"
  for label in base new; do
    rows="$(grep "^$name $label " "$work/results")"
    median="$(awk '{ print $3 }' <<<"$rows" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }')"
    max="$(awk '{ print $3 }' <<<"$rows" | sort -n | tail -1)"
    code="$(awk '{ print $4 }' <<<"$rows" | sort -u | tr '\n' ',' | sed 's/,$//')"
    cache="$(awk '{ print $5 }' <<<"$rows" | sort -n | tail -1)"
    midi=$midi_limit; [[ "$name" == *dense* ]] && midi=$midi_dense; [[ "$name" == *packed* ]] && midi=$midi_packed
    ratio="-"; [ "$cache" -gt 0 ] && ratio="$(awk -v c="$cache" -v m="$midi" 'BEGIN { printf "%.2fx", c / m }')"
    printf "%-22s %-5s %12.0f %12.0f %6s %14s\n" "$name" "$label" "$(awk -v k="$median" 'BEGIN { print k / 1024 }')" \
      "$(awk -v k="$max" 'BEGIN { print k / 1024 }')" "$code" "$ratio"
    [ -f "$work/why-$name-$label" ] && echo "    $(cat "$work/why-$name-$label")"
  done
done
