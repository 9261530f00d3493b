#!/usr/bin/env bash
# Builds Keyfall and runs every test (unit, headless, window under Xvfb, audio device under a
# PulseAudio null sink), then builds the release package and checks it installed (each check of
# scripts/check-package.sh counts as one test). Ends with the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
# gcc builds the stand-in for a failing fsync that one storage test preloads into the game.
ensure_packages "${KEYFALL_RUNTIME_PACKAGES[@]}" xvfb xauth libgl1-mesa-dri pulseaudio pulseaudio-utils sox libsox-fmt-all gcc libc6-dev || {
  echo "0 passed, 1 failed"; exit 1; }
command -v dotnet >/dev/null || { echo "The .NET SDK (dotnet) is needed" >&2; echo "0 passed, 1 failed"; exit 1; }

source scripts/test-env.sh
start_test_display
start_test_audio

results="$(mktemp -d)"
trap 'stop_test_env; rm -rf "$results"' EXIT

dotnet build Keyfall.sln -c Release -v q -nologo -clp:NoSummary >"$results/build.log" 2>&1 || {
  cat "$results/build.log"; echo "0 passed, 1 failed"; exit 1; }

status=0
for proj in tests/*/*.csproj; do
  name="$(basename "$proj" .csproj)"
  dotnet test "$proj" -c Release --no-build -nologo -v q \
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=minimal" \
    --results-directory "$results" || status=1
done

# The release as a player installs it: build the package, install it, check the installed game, remove it.
checks="$results/package-checks.txt"
started=$SECONDS
if deb="$(scripts/package.sh)"; then
  scripts/check-package.sh "$deb" "${KEYFALL_BUILD_DIR:-artifacts}/bin/Keyfall/release/keyfall" | tee "$checks" \
    || grep -q '^not ok ' "$checks" || echo "not ok - scripts/check-package.sh ended before its checks did" | tee -a "$checks"
else
  echo "not ok - scripts/package.sh builds the package" | tee "$checks"
fi
echo "package: built and checked in $((SECONDS - started)) s"

passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  line="$(grep -o '<Counters [^>]*' "$trx" | head -1)"
  p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")"; f="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")"
  e="$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$line")"
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0} + ${e:-0}))
done
passed=$((passed + $(grep -c '^ok ' "$checks"))); failed=$((failed + $(grep -c '^not ok ' "$checks")))
[ "$status" -ne 0 ] && [ "$failed" -eq 0 ] && failed=1
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
