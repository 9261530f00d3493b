#!/usr/bin/env bash
# Prints Keyfall's version for this checkout: the nearest v* tag ("0.2.0" on the tag, "0.2.0+5.g1a2b3c4" five
# commits later), else FALLBACK with the commit count and hash ("0.1.0+97.g1a2b3c4"), FALLBACK alone outside git.
# --dirty appends ".dirty" when tracked files differ from the commit.
# usage: scripts/version.sh [--dirty] FALLBACK
set -uo pipefail
dirty=""
if [ "${1:-}" = "--dirty" ]; then dirty=1; shift; fi
fallback="${1:-0.0.0}"
cd "$(dirname "$0")/.." || { echo "$fallback"; exit 0; }
if ! command -v git >/dev/null || ! git rev-parse --verify -q HEAD >/dev/null 2>&1; then
  echo "$fallback"
  exit 0
fi
sha="$(git rev-parse --short=7 HEAD)"
if described="$(git describe --tags --match 'v[0-9]*' --long --abbrev=7 2>/dev/null)"; then
  # v0.2.0-5-g1a2b3c4: the tag may hold dashes itself, so take the count and hash from the end.
  count="${described%-g*}"; count="${count##*-}"
  tag="${described%-*-g*}"; tag="${tag#v}"
  if [ "$count" = 0 ]; then version="$tag"; else version="$tag+$count.g$sha"; fi
else
  version="$fallback+$(git rev-list --count HEAD).g$sha"
fi
if [ -n "$dirty" ] && ! git diff --quiet HEAD -- 2>/dev/null; then
  case "$version" in *+*) version="$version.dirty" ;; *) version="$version+dirty" ;; esac
fi
echo "$version"
