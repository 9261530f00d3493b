#!/usr/bin/env bash
# Start-up of the installed game against the build ./run.sh starts, in one run, taking turns: each start opens
# the window on a fresh data folder (house adverts off, so no advert holds the loading screen) and is read from
# the game's log, which notes each milestone's time since the process started: the loading screen's first
# frame, the loading work done (profile, texts, catalogue, piano samples) and the home screen (after the loading
# bar's 4.5 s). Also the CPU time of each start.
# usage: bench/startup/installed-vs-dev.sh [ROUNDS]   (default 7; the first round of each warms the disk cache, not counted)
# The installed game is /usr/bin/keyfall when a package is installed, else the tree scripts/package.sh unpacked
# in $KEYFALL_BUILD_DIR/release/root (build it first).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds="${1:-7}"
build="${KEYFALL_BUILD_DIR:-$PWD/artifacts}"
dev="$build/bin/Keyfall/release/keyfall"
release=/usr/bin/keyfall
[ -x "$release" ] || release="$build/release/root/usr/bin/keyfall"
[ -x "$release" ] || { echo "no release build: run scripts/package.sh first" >&2; exit 1; }
dotnet build src/Keyfall/Keyfall.csproj -c Release -v q -nologo -clp:NoSummary >/dev/null
started_display=""
if [ -z "${DISPLAY:-}" ]; then
  source scripts/test-env.sh
  start_test_display
  started_display=1
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"; [ -n "$started_display" ] && stop_test_env' EXIT

one() { # name binary round
  local data="$work/$1-$3"
  mkdir -p "$data"
  echo '{"houseAdverts": 0}' >"$data/settings.json"
  /usr/bin/time -o "$work/cpu" -f '%U %S' "$2" --data-dir "$data" --screenshot "$work/shot.png" --at 5.5 >/dev/null 2>&1
  local line
  line="$(for m in "loading screen" "loading work done" "home screen"; do
    sed -n "s/.*start-up time: $m \([0-9.]*\) s after.*/\1/p" "$data/keyfall.log"; done | tr '\n' ' ')"
  [ "$3" -gt 0 ] && echo "$1 $line $(awk '{print $1 + $2}' "$work/cpu")" >>"$work/figures"
  return 0
}
command -v /usr/bin/time >/dev/null || { echo "needs /usr/bin/time (package time)" >&2; exit 1; }
for r in $(seq 0 "$rounds"); do one run.sh "$dev" "$r"; one installed "$release" "$r"; done

echo "dev build: $dev"
echo "installed: $release ($("$release" --version))"
awk '
  { n[$1]++; for (i = 2; i <= 5; i++) v[$1, i, n[$1]] = $i }
  function median(k, i,   m, a, j, t) { m = n[k]; for (j = 1; j <= m; j++) a[j] = v[k, i, j];
    for (j = 1; j <= m; j++) for (t = j + 1; t <= m; t++) if (a[t] < a[j]) { x = a[j]; a[j] = a[t]; a[t] = x }
    return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2 }
  END {
    printf "%-10s %16s %18s %12s %10s   (medians of %d starts, seconds)\n", "", "loading screen", "loading work done", "home screen", "CPU", n["run.sh"]
    for (k in n) printf "%-10s %16.3f %18.3f %12.3f %10.2f\n", k, median(k, 2), median(k, 3), median(k, 4), median(k, 5)
    printf "installed / run.sh: loading screen %.2fx, loading work done %.2fx, home screen %.2fx\n",
      median("installed", 2) / median("run.sh", 2), median("installed", 3) / median("run.sh", 3), median("installed", 4) / median("run.sh", 4)
  }' "$work/figures"
