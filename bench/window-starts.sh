#!/usr/bin/env bash
# Starts the built game in its window again and again on a virtual display, several at a time, and counts how
# each start ended. Every start goes through the loading scene (piano samples decode on every core) and saves a
# screenshot at --at, so "ok" means a frame was drawn and written.
#
#   bench/window-starts.sh [-n STARTS] [-j AT_ONCE] [-a AT_SECONDS] [-l LOAD_THREADS] [-r] [-w] [-k] [-g GAME] [-- game options]
#
# Without $DISPLAY it starts its own Xvfb with -noreset; -r leaves that out, so the server resets whenever its
# last client leaves (as a display started by hand usually does).
# -w starts them in waves: AT_ONCE together, the next wave when all of them have ended (so the display is empty
# between waves), instead of a new start as soon as one ends.
# -g names the game to start (default: the build in $KEYFALL_BUILD_DIR), e.g. a copy of an older build to compare;
# -l starts that many busy loops for the whole run (extra load besides the starts themselves); -k keeps the
# folder of every start that did not end with 0 (its stderr, log and a core dump, if one was written).
# Prints one line per start that failed and a summary: "STARTS starts: N ok, N crashed (signal), N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

starts=200 parallel=8 at=1.0 load=0 keep=0 noreset=-noreset game= waves=0
while getopts "n:j:a:l:rwkg:" opt; do
  case "$opt" in
    n) starts=$OPTARG ;; j) parallel=$OPTARG ;; a) at=$OPTARG ;; l) load=$OPTARG ;; r) noreset= ;; w) waves=1 ;; k) keep=1 ;; g) game=$OPTARG ;;
    *) exit 2 ;;
  esac
done
shift $((OPTIND - 1))
[ "${1:-}" = "--" ] && shift
extra=("$@")

[ -n "$game" ] || game="${KEYFALL_BUILD_DIR:-artifacts}/bin/Keyfall/release/keyfall"
[ -x "$game" ] || { echo "build the game first (dotnet build -c Release): $game is missing" >&2; exit 2; }
game="$(realpath "$game")"
export KEYFALL_ASSETS="${KEYFALL_ASSETS:-$(pwd)/assets}"

work="$(mktemp -d /tmp/keyfall-starts.XXXXXX)"
pids=()
sink_module=
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null
  [ -n "$sink_module" ] && pactl unload-module "$sink_module" 2>/dev/null
  [ "$keep" -eq 1 ] || rm -rf "$work"
}
trap cleanup EXIT

display="DISPLAY=${DISPLAY:-}"
if [ -z "${DISPLAY:-}" ]; then
  display="Xvfb with -noreset"; [ -z "$noreset" ] && display="Xvfb that resets"
  n=120
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp $noreset -s 0 >"$work/xvfb.log" 2>&1 &
  xvfb=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
fi

# Every start opens the sound device: a null sink of its own keeps that sound off the shared default sink.
if command -v pactl >/dev/null && pactl info >/dev/null 2>&1; then
  sink_module=$(pactl load-module module-null-sink "sink_name=keyfall_starts_$$" 2>/dev/null) && export PULSE_SINK="keyfall_starts_$$"
fi

for _ in $(seq "$load"); do
  (while :; do :; done) &
  pids+=($!)
done

one() {
  local i=$1 dir="$work/$1"
  mkdir -p "$dir/data"
  (
    cd "$dir" || exit 99
    ulimit -c unlimited
    timeout -k 5 60 "$game" --data-dir "$dir/data" --screenshot "$dir/shot.png" --at "$at" "${extra[@]}" \
      >"$dir/stdout" 2>"$dir/stderr"
  )
  local rc=$?
  echo "$i $rc" >>"$work/results"
  if [ "$rc" -ne 0 ]; then
    echo "start $i: exit $rc: $(head -c 300 "$dir/stderr" | tr '\n' ' ')"
  elif [ "$keep" -eq 1 ]; then
    rm -rf "$dir"
  fi
}

# Busy loops and the display are jobs of this shell too.
background=$(jobs -rp | wc -l)
started=$(date +%s.%N)
for i in $(seq "$starts"); do
  if [ "$waves" -eq 1 ] && [ $(((i - 1) % parallel)) -eq 0 ]; then
    while [ "$(jobs -rp | wc -l)" -gt "$background" ]; do wait -n; done
  fi
  while [ "$(jobs -rp | wc -l)" -ge $((parallel + background)) ]; do wait -n; done
  one "$i" &
done
while [ "$(jobs -rp | wc -l)" -gt "$background" ]; do wait -n; done
elapsed=$(echo "$(date +%s.%N) - $started" | bc)

ok=0 crashed=0 failed=0
while read -r _ rc; do
  if [ "$rc" -eq 0 ]; then ok=$((ok + 1)); elif [ "$rc" -gt 128 ] && [ "$rc" -lt 160 ]; then crashed=$((crashed + 1)); else failed=$((failed + 1)); fi
done <"$work/results"
how="at a time"; [ "$waves" -eq 1 ] && how="in each wave"
echo "$starts starts, $parallel $how, $load busy loops, $display, ${elapsed%.*} s: $ok ok, $crashed crashed (signal), $failed failed"
[ "$keep" -eq 1 ] && echo "kept: $work"
[ "$crashed" -eq 0 ] && [ "$failed" -eq 0 ]
