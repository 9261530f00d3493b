#!/usr/bin/env bash
# Runs two builds of the game alternately on the same command and prints the median wall and CPU time (user +
# system) of each and their ratios, so that a loaded machine slows both alike.
# Usage: bench/startup/compare.sh BASE_BIN_DIR NEW_BIN_DIR [RUNS] [-- ARGS...]
#   BIN_DIR: a folder holding the built "keyfall" (e.g. $KEYFALL_BUILD_DIR/bin/Keyfall/release)
#   ARGS default to: play twinkle_twinkle --headless --seconds 1
# Each run gets a fresh copy of one data folder (made by KEYFALL_COMPARE_PRIME unmeasured runs of each build, 3
# unless set; 0 measures first starts), so caches the game keeps there are warm the way they are for a player,
# and nothing touches the player's own data.
# Set KEYFALL_COMPARE_ENV_A / KEYFALL_COMPARE_ENV_B to "NAME=value ..." to compare settings of one build.
set -euo pipefail
base="$1"; new="$2"; shift 2
runs=20
if [ $# -gt 0 ] && [ "$1" != "--" ]; then runs="$1"; shift; fi
[ "${1:-}" = "--" ] && shift
args=("$@")
[ ${#args[@]} -eq 0 ] && args=(play twinkle_twinkle --headless --seconds 1)

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

prime() { # $1 label, $2 bin dir, $3 env
  mkdir -p "$work/$1-seed"
  for ((p = 0; p < ${KEYFALL_COMPARE_PRIME:-3}; p++)); do
    env $3 "$2/keyfall" "${args[@]}" --data-dir "$work/$1-seed" >/dev/null 2>&1 || true
  done
}
once() { # $1 label, $2 bin dir, $3 env
  rm -rf "$work/$1-run"; cp -r "$work/$1-seed" "$work/$1-run"
  /usr/bin/time -f "%e %U %S" -o "$work/t" env $3 "$2/keyfall" "${args[@]}" --data-dir "$work/$1-run" >/dev/null 2>&1 || true
  awk -v l="$1" '{ printf "%s %s %.3f\n", l, $1, $2 + $3 }' "$work/t" >>"$work/times"
}

prime a "$base" "${KEYFALL_COMPARE_ENV_A:-}"
prime b "$new" "${KEYFALL_COMPARE_ENV_B:-}"
for ((i = 0; i < runs; i++)); do
  if ((i % 2 == 0)); then once a "$base" "${KEYFALL_COMPARE_ENV_A:-}"; once b "$new" "${KEYFALL_COMPARE_ENV_B:-}"
  else once b "$new" "${KEYFALL_COMPARE_ENV_B:-}"; once a "$base" "${KEYFALL_COMPARE_ENV_A:-}"; fi
done

median() { grep "^$1 " "$work/times" | awk -v c="$2" '{ print $c }' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
wa="$(median a 2)"; wb="$(median b 2)"; ca="$(median a 3)"; cb="$(median b 3)"
echo "command: keyfall ${args[*]} ($runs runs each, alternating)"
printf "base: wall %.3f s, cpu %.3f s (median)\n" "$wa" "$ca"
printf "new:  wall %.3f s, cpu %.3f s (median)\n" "$wb" "$cb"
awk -v a="$wa" -v b="$wb" -v c="$ca" -v d="$cb" 'BEGIN { printf "ratio new/base: wall %.2fx, cpu %.2fx\n", b / a, d / c }'
