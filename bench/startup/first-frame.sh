#!/usr/bin/env bash
# Fresh processes from start to the first frame on screen, in the window (under Xvfb), with a catalogue of 1,000
# songs: prints the median of the game's own log lines "first frame on screen N ms after the process started" and
# "loaded the catalogue, chart and song player in N ms" (the step that reads the catalogue), for one build or two
# run alternately. Usage: bench/startup/first-frame.sh BIN_DIR [BASE_BIN_DIR] [RUNS]
# The data folder is a fresh temporary one per run, copied from one primed by a first run (so the piano sample
# cache is warm, as it is for a player after the first start); adverts are switched off in its profile.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
new="$1"; base="${2:-}"; runs="${3:-15}"
work="$(mktemp -d)"
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  n=120; while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 & xvfb=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
fi

# The game's assets with a catalogue of 1,000 rows in every language (the real rows, then made-up ones that
# point at the real charts).
mkdir -p "$work/assets"
for f in "$root"/assets/*; do case "$(basename "$f")" in songlist-*) ;; *) ln -s "$f" "$work/assets/";; esac; done
for f in "$root"/assets/songlist-*; do
  awk -F, 'NR == 1 { print; next } { rows[++n] = $0; print } END {
    for (i = n + 1; i <= 1000; i++) { split(rows[(i % n) + 1], c, ","); printf "%d,\"Song %d, take %d\",Composer %d,%d,%s,Classic,%d,%d,0,0,1\n", i, i, i % 7, i % 40, (i % 5) * 100, c[length(c) - 6], i, i % 30 }
  }' "$f" >"$work/assets/$(basename "$f")"
done
export KEYFALL_ASSETS="$work/assets"

prime() { # $1 label, $2 bin dir
  mkdir -p "$work/$1-seed"
  printf '{"noAds":true}' >"$work/$1-seed/user.dat"
  "$2/keyfall" --data-dir "$work/$1-seed" --screenshot "$work/shot.png" --at 6 >/dev/null 2>&1 || true
  rm -f "$work/$1-seed/keyfall.log"
}
once() { # $1 label, $2 bin dir
  rm -rf "$work/$1-run"; cp -r "$work/$1-seed" "$work/$1-run"
  "$2/keyfall" --data-dir "$work/$1-run" --screenshot "$work/shot.png" --at 0.5 >/dev/null 2>&1 || true
  local log="$work/$1-run/keyfall.log"
  local first catalogue
  first="$(sed -n 's/.*first frame on screen \([0-9.]*\) ms.*/\1/p' "$log" | head -1)"
  catalogue="$(sed -n 's/.*loaded the catalogue, chart and song player in \([0-9.]*\) ms.*/\1/p' "$log" | head -1)"
  echo "$1 ${first:-nan} ${catalogue:-nan}" >>"$work/times"
}
median() { grep "^$1 " "$work/times" | awk -v c="$2" '{ print $c }' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

prime new "$new"
[ -n "$base" ] && prime base "$base"
for ((i = 0; i < runs; i++)); do
  once new "$new"
  [ -n "$base" ] && once base "$base"
done
echo "fresh processes, window under Xvfb, 1,000-song catalogue, $runs runs each (medians)"
printf "new:  first frame %s ms after process start; catalogue, chart and song player step %s ms\n" "$(median new 2)" "$(median new 3)"
[ -n "$base" ] && printf "base: first frame %s ms after process start; catalogue, chart and song player step %s ms\n" "$(median base 2)" "$(median base 3)"
exit 0
