#!/usr/bin/env bash
# Builds a release of Keyfall into $KEYFALL_BUILD_DIR/release (artifacts/release without it):
#   keyfall_VERSION_amd64.deb         installs the game under /usr/lib/keyfall with /usr/bin/keyfall, the menu
#                                     entry, icons, AppStream metainfo, the MIDI file association, the man page
#                                     and the licences in /usr/share/doc/keyfall (built with dpkg-deb alone)
#   keyfall-VERSION-linux-x64.tar.gz  the same tree for any distribution: bin/keyfall, lib/keyfall, share/
#   screenshots/*.png                 made by the game's own --screenshot, for the software centre
# The game is published self-contained for linux-x64 (no .NET needed to run it), ReadyToRun, with the framework
# trimmed (see src/Keyfall/Keyfall.csproj). Needs the .NET SDK, dpkg-deb and python3; the screenshots need a
# display (Xvfb is started when there is none) and are left out without one.
# KEYFALL_MEDIA_URL: the web address screenshots/ will be published at; the metainfo names them only then.
# KEYFALL_HOMEPAGE: the project's web page, for the metainfo and the package.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
export PYTHONDONTWRITEBYTECODE=1  # no __pycache__ in the checkout

say() { echo "package: $*" >&2; }

build="${KEYFALL_BUILD_DIR:-$PWD/artifacts}"
out="$build/release"
app_id=org.keyfall.Keyfall
fallback="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
version="$(scripts/version.sh --dirty "$fallback")"
epoch="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"
date="$(date -u -d "@$epoch" +%F)"
name="keyfall-$version-linux-x64"
# dpkg sorts "1.0.0-rc.1" after "1.0.0" (the dash starts a Debian revision); "~" sorts before, as a pre-release should.
deb_version="${version/-/\~}"

command -v dotnet >/dev/null || { say "the .NET SDK (dotnet) is needed"; exit 1; }
command -v dpkg-deb >/dev/null || { say "dpkg-deb is needed (package dpkg)"; exit 1; }
[ -x /usr/bin/python3 ] || ensure_packages python3 || { say "python3 is needed"; exit 1; }

rm -rf "$out"
mkdir -p "$out/screenshots"
root="$out/root"
lib="$root/usr/lib/keyfall"
share="$root/usr/share"
log="$out/publish.log"

say "publishing $version (self-contained linux-x64, ReadyToRun, trimmed framework)"
dotnet publish src/Keyfall/Keyfall.csproj -c Release -r linux-x64 -p:KeyfallRelease=true -p:KeyfallVersion="$version" \
  -o "$lib" -nologo -v q -clp:NoSummary >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
built="$("$lib/keyfall" --version)"
[ "$built" = "$version" ] || { say "the build says it is $built, not $version"; exit 1; }
cp -r assets "$lib/assets"

mkdir -p "$root/usr/bin"
ln -s ../lib/keyfall/keyfall "$root/usr/bin/keyfall"

/usr/bin/python3 tools/release/desktop_entries.py "$share/applications"
for png in packaging/icons/keyfall-*.png; do
  size="${png##*-}"; size="${size%.png}"
  install -D -m 644 "$png" "$share/icons/hicolor/${size}x${size}/apps/$app_id.png"
done
install -D -m 644 packaging/icons/keyfall.svg "$share/icons/hicolor/scalable/apps/$app_id.svg"

mkdir -p "$share/man/man6"
/usr/bin/python3 tools/release/manpage.py "$lib/keyfall" "$version" "$date" | gzip -9n >"$share/man/man6/keyfall.6.gz"

doc="$share/doc/keyfall"
mkdir -p "$doc"
cp packaging/copyright "$doc/copyright"
cp assets/Piano/LICENSE "$doc/piano-samples.LICENSE"
cp assets/soundfonts/LICENSE "$doc/soundfont.LICENSE"
cp assets/fonts/DejaVu-LICENSE.txt "$doc/DejaVu.LICENSE"
cp assets/fonts/NotoSansCJK-LICENSE.txt "$doc/NotoSansCJK.LICENSE"
cp tools/audio/LICENSES.md "$doc/audio-sources.md"
# The runtime's own notices, from the runtime pack the build used.
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')"
runtime="$(sed -n 's/.*"runtimepack.Microsoft.NETCore.App.Runtime.linux-x64\/\([^"]*\)".*/\1/p' "$lib/keyfall.deps.json" | head -1)"
pack="$packages/microsoft.netcore.app.runtime.linux-x64/$runtime"
[ -f "$pack/LICENSE.TXT" ] || { say "no runtime pack at $pack"; exit 1; }
cp "$pack/LICENSE.TXT" "$doc/dotnet-runtime.LICENSE.TXT"
cp "$pack/THIRD-PARTY-NOTICES.TXT" "$doc/dotnet-runtime.THIRD-PARTY-NOTICES.TXT"

# Screenshots by the game itself, on a data folder of its own.
shots=()
started_display=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  source scripts/test-env.sh
  start_test_display
  [ -z "${KEYFALL_TEST_DISPLAY_ERROR:-}" ] && started_display=1
fi
if [ -n "${DISPLAY:-}" ]; then
  shot_data="$(mktemp -d)"
  if "$lib/keyfall" --data-dir "$shot_data" play fur_elise --autoplay perfect --seconds 20 \
       --screenshot "$out/screenshots/play.png" --at 9 >/dev/null 2>&1 \
     && "$lib/keyfall" --data-dir "$shot_data" --screen Home --screenshot "$out/screenshots/home.png" --at 1 >/dev/null 2>&1; then
    shots=(--screenshot play.png "A song in play: tap the black tiles, hold the long ones"
           --screenshot home.png "The song list")
  else
    say "the screenshots could not be made; the metainfo names none"
  fi
  rm -rf "$shot_data"
else
  say "no display for the screenshots; the metainfo names none"
fi
[ -n "$started_display" ] && stop_test_env
media=()
if [ -n "${KEYFALL_MEDIA_URL:-}" ] && [ ${#shots[@]} -gt 0 ]; then media=(--media-url "$KEYFALL_MEDIA_URL" "${shots[@]}"); fi
[ -n "${KEYFALL_HOMEPAGE:-}" ] && media+=(--homepage "$KEYFALL_HOMEPAGE")
mkdir -p "$share/metainfo"
/usr/bin/python3 tools/release/metainfo.py "$version" "$date" "${media[@]}" >"$share/metainfo/$app_id.metainfo.xml"

# Files as a package wants them: owned by root (dpkg-deb and tar are told), directories 755, files 644,
# programs 755.
find "$root" -type d -exec chmod 755 {} +
find "$root" -type f -exec chmod 644 {} +
chmod 755 "$lib/keyfall" "$lib/createdump"

mkdir -p "$root/DEBIAN"
depends="libc6 (>= 2.27), libgcc-s1, libstdc++6, libicu72 | libicu76 | libicu74 | libicu71"
for p in "${KEYFALL_RUNTIME_PACKAGES[@]}"; do depends="$depends, $p"; done
{
  echo "Package: keyfall"
  echo "Version: $deb_version"
  echo "Architecture: amd64"
  echo "Maintainer: The Keyfall developers <noreply@keyfall.invalid>"
  echo "Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)"
  echo "Depends: $depends"
  echo "Recommends: libssl3 | libssl3t64, ca-certificates"
  echo "Section: games"
  echo "Priority: optional"
  [ -n "${KEYFALL_HOMEPAGE:-}" ] && echo "Homepage: $KEYFALL_HOMEPAGE"
  echo "Description: piano rhythm game: tap the black tiles, hold the long ones"
  echo " Black tiles fall in four columns: tap the single tiles and hold the long ones"
  echo " before they pass the line at the bottom, while the game plays the music with a"
  echo " sampled piano, SoundFont instruments or a backing track. Public-domain songs"
  echo " unlocked by level, coins and diamonds, a saved profile, six themes, ten"
  echo " languages, your own MIDI files (open them from the file manager) and a chart"
  echo " editor."
} >"$root/DEBIAN/control"
(cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum) >"$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

deb="$out/keyfall_${deb_version}_amd64.deb"
say "building $(basename "$deb")"
SOURCE_DATE_EPOCH="$epoch" dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
tgz="$out/$name.tar.gz"
say "building $(basename "$tgz")"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -C "$root/usr" \
  --transform "s,^,$name/,S" -czf "$tgz" bin lib share

say "done: $(du -h "$deb" | cut -f1) .deb, $(du -h "$tgz" | cut -f1) .tar.gz, $(du -sh "$lib" | cut -f1) installed in /usr/lib/keyfall"
echo "$deb"
