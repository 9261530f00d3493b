#!/usr/bin/env bash
# Builds the built-in charts: assets/songs/<storeID>.json from assets/midi/<storeID>.mid with our converter
# (two-track conversion at 0.2 thousand ticks per tile, or the value tools/songs/tile-durations.csv gives the song,
# then the fix, then the fit). Title and author come from the
# English catalogue (assets/songlist-English) when it lists the storeID. Each chart is written to a temporary file
# and renamed, so a failed run leaves the old charts in place. Ends by writing tools/songs/songs-table.md, the figures
# of every chart as a run lays it out.
set -euo pipefail
cd "$(dirname "$0")/../.."

build="${KEYFALL_BUILD_DIR:-$PWD/artifacts}"
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
dotnet build tools/songs/SongGen/SongGen.csproj -c Release -v q -nologo -clp:NoSummary >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
keyfall=(dotnet "$build/bin/Keyfall/release/keyfall.dll")

mkdir -p assets/songs
shopt -s nullglob
midis=(assets/midi/*.mid)
[ ${#midis[@]} -gt 0 ] || { echo "no MIDI files in assets/midi" >&2; exit 1; }

for midi in "${midis[@]}"; do
  id="$(basename "$midi" .mid)"
  tile="$(awk -F, -v id="$id" '$1 == id { print $2 }' tools/songs/tile-durations.csv)"
  tmp="$(mktemp "assets/songs/.$id.XXXXXX")"
  if ! "${keyfall[@]}" chart "$midi" --time-per-tile "${tile:-0.2}" --fix --fit >"$tmp"; then
    rm -f "$tmp"
    echo "$midi: not converted" >&2
    exit 1
  fi
  python3 tools/songs/name-chart.py "$tmp" assets/songlist-English
  chmod 644 "$tmp"
  mv "$tmp" "assets/songs/$id.json"
  echo "assets/songs/$id.json"
done

# Charts are made only here: one whose MIDI file is gone goes too.
for chart in assets/songs/*.json; do
  [ -f "assets/midi/$(basename "$chart" .json).mid" ] || { rm -f "$chart"; echo "removed $chart"; }
done

dotnet "$build/bin/SongGen/release/SongGen.dll" --table tools/songs assets
