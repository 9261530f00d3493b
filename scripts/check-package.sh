#!/usr/bin/env bash
# Installs a built Keyfall package, checks the installed game as a player gets it, and removes it again.
# usage: scripts/check-package.sh DEB [DEVELOPMENT_KEYFALL]
# One line per check: "ok - CHECK" or "not ok - CHECK: why" (test.sh counts them); exit 1 when any failed.
# With root (or sudo without a password) and no keyfall package installed already, the package goes into this
# machine with dpkg and comes out with dpkg --purge, and the files of /usr, /etc, /opt and /var/lib are listed
# before and after to show that nothing is left. Otherwise it is unpacked into a throwaway root. The game always
# runs with HOME and XDG_DATA_HOME in a temporary folder, never the player's own. DEVELOPMENT_KEYFALL, the game
# built from the checkout, gives the chart the installed game must print too.
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
export PYTHONDONTWRITEBYTECODE=1  # no __pycache__ in the checkout

deb="$(realpath "${1:?usage: check-package.sh DEB [DEVELOPMENT_KEYFALL]}")"
dev="${2:-}"
app_id=org.keyfall.Keyfall
version="$(dpkg-deb -f "$deb" Version | tr '~' '-')"  # a pre-release's "~" is the game's "-"
work="$(mktemp -d)"
chmod 755 "$work"
failures=0
installed=""
# Whatever stops this script, the machine does not keep the package, nor the temporary folder.
cleanup() {
  [ -n "$installed" ] && $sudo dpkg --purge keyfall >/dev/null 2>&1
  chmod -R u+w "$work" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

ok() { echo "ok - $1"; }
fail() { echo "not ok - $1: $2"; failures=$((failures + 1)); }
check() { local name="$1"; shift; if "$@" >"$work/out" 2>&1; then ok "$name"; else fail "$name" "$(tail -5 "$work/out" | tr '\n' ' ')"; fi; }

sudo=""
mode=root
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null && sudo -n true 2>/dev/null; then sudo="sudo -n"; else mode=throwaway; fi
fi
if [ "$mode" = root ] && dpkg-query -W -f='${Status}' keyfall 2>/dev/null | grep -q "install ok installed"; then
  echo "# a keyfall package is installed on this machine already; it stays, and this check unpacks into a throwaway root"
  mode=throwaway
fi

# What the game writes goes here, and only here.
home="$work/home"
data="$work/data"
mkdir -p "$home" "$data"
chmod 755 "$home" "$data"

system_files() {
  $sudo find /usr /etc /opt /var/lib -xdev \( -path /var/lib/dpkg -o -path /var/lib/apt -o -path /var/lib/systemd \) -prune \
    -o -print 2>/dev/null | LC_ALL=C sort
}

if [ "$mode" = root ]; then
  echo "# installing $(basename "$deb") into this machine"
  # The dependencies first, so that the lists below differ by the package alone.
  deps="$(dpkg-deb -f "$deb" Depends)"
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get satisfy -y -q --no-install-recommends "$deps" >"$work/apt.log" 2>&1 || {
    $sudo apt-get update -q >>"$work/apt.log" 2>&1
    $sudo apt-get satisfy -y -q --no-install-recommends "$deps" >>"$work/apt.log" 2>&1; } || fail "dependencies" "$(tail -3 "$work/apt.log")"
  # The validators are checks of their own; they are installed before the first list too, when they can be.
  ensure_packages desktop-file-utils appstream >/dev/null 2>&1 || echo "# desktop-file-utils or appstream could not be installed"
  system_files >"$work/before.txt"
  installed=1
  if $sudo dpkg -i "$deb" >"$work/dpkg.log" 2>&1; then ok "dpkg -i installs the package"; else
    fail "dpkg -i installs the package" "$(tail -3 "$work/dpkg.log" | tr '\n' ' ')"
    $sudo apt-get -f install -y -q >>"$work/dpkg.log" 2>&1
  fi
  prefix=""
else
  echo "# unpacking $(basename "$deb") into a throwaway root"
  prefix="$work/root"
  check "the package unpacks" dpkg-deb -x "$deb" "$prefix"
fi
keyfall="$prefix/usr/bin/keyfall"
lib="$prefix/usr/lib/keyfall"

missing=()
for f in /usr/bin/keyfall /usr/lib/keyfall/keyfall /usr/lib/keyfall/libraylib.so /usr/lib/keyfall/assets/.keyfall-assets \
  /usr/share/applications/$app_id.desktop /usr/share/applications/$app_id.PlayFile.desktop \
  /usr/share/metainfo/$app_id.metainfo.xml /usr/share/man/man6/keyfall.6.gz /usr/share/doc/keyfall/copyright \
  /usr/share/icons/hicolor/scalable/apps/$app_id.svg; do
  [ -e "$prefix$f" ] || missing+=("$f")
done
for size in 16 22 24 32 48 64 128 256 512; do
  [ -e "$prefix/usr/share/icons/hicolor/${size}x${size}/apps/$app_id.png" ] || missing+=("${size}x${size} icon")
done
if [ ${#missing[@]} -eq 0 ]; then ok "the package has the game, its assets, desktop entries, icons, metainfo, man page and licences"
else fail "the package has every file" "missing ${missing[*]}"; fi
if /usr/bin/python3 tools/icons/icon.py full | cmp -s - "$prefix/usr/share/icons/hicolor/scalable/apps/$app_id.svg"; then
  ok "the icon is the one tools/icons/icon.py draws"
else fail "the icon" "packaging/icons is not what tools/icons/icon.py draws: run tools/icons/make-icons.sh"; fi

binaries_listing() { find "$lib" -printf '%P %s %T@\n' | LC_ALL=C sort; }
binaries_listing >"$work/lib-before.txt"

run() { HOME="$home" XDG_DATA_HOME="$data" "$keyfall" "$@"; }

got="$(run --version 2>&1)"
if [ "$got" = "$version" ]; then ok "keyfall --version prints the package's version ($version)"; else
  fail "keyfall --version" "printed '$got', the package is $version"; fi

if run play ode_to_joy --headless --autoplay perfect --seconds 5 --report - >"$work/play.json" 2>"$work/play.err" \
   && grep -q '"outcome":"running"' "$work/play.json" && ! grep -q '"tilesPressed":0,' "$work/play.json"; then
  ok "keyfall play ode_to_joy --headless --autoplay perfect --seconds 5 --report - plays"
else
  fail "keyfall play ode_to_joy --headless" "$(head -c 300 "$work/play.json") $(tail -2 "$work/play.err")"
fi

fixture=tests/fixtures/midi/two-track-format1.mid
if run chart "$fixture" --fix --fit >"$work/chart.txt" 2>"$work/chart.err" && grep -q '"tileTrack"' "$work/chart.txt"; then
  if [ -n "$dev" ] && ! "$dev" chart "$fixture" --fix --fit | cmp -s - "$work/chart.txt"; then
    fail "keyfall chart $fixture" "the installed game's chart differs from the development build's"
  else ok "keyfall chart $fixture prints the chart${dev:+ the development build prints}"; fi
else
  fail "keyfall chart $fixture" "$(tail -2 "$work/chart.err")"
fi

if [ -n "${DISPLAY:-}" ]; then
  if run --screen Home --screenshot "$work/home.png" --at 1 >"$work/home.err" 2>&1 && [ "$(stat -c %s "$work/home.png" 2>/dev/null || echo 0)" -gt 20000 ]; then
    ok "the installed game opens its window and draws the home screen"
  else fail "the installed game's window" "$(tail -2 "$work/home.err")"; fi
  printf 'not a MIDI file' >"$work/broken.mid"
  run play "$work/broken.mid" --screenshot "$work/broken.png" --at 6 >/dev/null 2>"$work/broken.err"
  code=$?
  reason="$(grep -m1 -F "$work/broken.mid: " "$work/broken.err")"
  if [ "$code" -eq 2 ] && [[ "$reason" == "$work/broken.mid: "* ]] \
     && grep -A1000 "start-up time: loading work done" "$data/keyfall/keyfall.log" | grep -qF "toast: $reason"; then
    ok "a MIDI file that cannot be read, opened in the window, shows its reason on the home screen and exits 2"
  else fail "an unreadable MIDI file in the window" "exit $code, stderr '$reason'"; fi
else
  echo "# no display: the window checks are left out"
fi

for f in user.dat settings.json keyfall.log; do [ -e "$data/keyfall/$f" ] || missing+=("$f"); done
# The sound server's client keeps a link to its runtime folder in ~/.config/pulse, and a GL driver may cache
# shaders in ~/.cache: those are the system libraries' own files, not the game's.
written_home="$(cd "$home" && find . -mindepth 1 ! -path ./.config ! -path './.config/pulse*' ! -path ./.cache \
  ! -path './.cache/mesa_shader_cache*' | head -5)"
if [ ${#missing[@]} -eq 0 ] && [ -z "$written_home" ]; then
  ok "the game kept its data in \$XDG_DATA_HOME/keyfall and wrote nothing else in the home folder"
else fail "the data folder" "missing ${missing[*]:-nothing}; also written: $written_home"; fi
binaries_listing >"$work/lib-after.txt"
if cmp -s "$work/lib-before.txt" "$work/lib-after.txt"; then ok "nothing was written next to the game's binaries"
else fail "nothing next to the binaries" "$(diff "$work/lib-before.txt" "$work/lib-after.txt" | head -5 | tr '\n' ' ')"; fi

# A data folder the game cannot write: under a home that does not exist (and cannot be made), and one that is
# read-only. Root may write anywhere, so these run as the user nobody when this check runs as root.
as_player=()
[ "$(id -u)" -eq 0 ] && command -v setpriv >/dev/null && as_player=(setpriv --reuid=65534 --regid=65534 --clear-groups)
readonly_dir="$work/read-only"
mkdir -p "$readonly_dir/keyfall"
chmod 555 "$readonly_dir/keyfall" "$readonly_dir"
for case in "missing|$readonly_dir/no-such-home|" "read-only|$home|$readonly_dir"; do
  IFS='|' read -r what h x <<<"$case"
  expected="${x:+$x/keyfall}"; expected="${expected:-$h/.local/share/keyfall}"
  if [ "$(id -u)" -eq 0 ] && [ ${#as_player[@]} -eq 0 ]; then echo "# setpriv is missing: the $what data folder check is left out"; continue; fi
  msg="$(env -i PATH=/usr/bin:/bin HOME="$h" XDG_DATA_HOME="$x" "${as_player[@]}" "$keyfall" play ode_to_joy --headless --seconds 1 2>&1 >/dev/null)"
  code=$?
  if [ "$code" -eq 2 ] && [[ "$msg" == "cannot write $expected"* ]]; then
    ok "a $what data folder: the game says where it tried to write ($expected) and exits 2"
  else fail "a $what data folder" "exit $code: $msg"; fi
done

if command -v desktop-file-validate >/dev/null; then
  check "desktop-file-validate accepts both desktop entries" desktop-file-validate \
    "$prefix/usr/share/applications/$app_id.desktop" "$prefix/usr/share/applications/$app_id.PlayFile.desktop"
else echo "# desktop-file-validate is not installed: left out"; fi
if grep -qx 'Exec=keyfall play %f' "$prefix/usr/share/applications/$app_id.PlayFile.desktop" \
   && grep -qx 'MimeType=audio/midi;' "$prefix/usr/share/applications/$app_id.PlayFile.desktop"; then
  if [ "$mode" = root ] && [ -f /usr/share/applications/mimeinfo.cache ] && ! grep -q "^audio/midi=.*$app_id.PlayFile.desktop" /usr/share/applications/mimeinfo.cache; then
    fail "MIDI files open with keyfall play" "the desktop database does not name $app_id.PlayFile.desktop for audio/midi"
  else ok "MIDI files (audio/midi) open with keyfall play %f"; fi
else fail "MIDI files open with keyfall play" "the entry has no Exec=keyfall play %f with MimeType=audio/midi;"; fi
if command -v appstreamcli >/dev/null; then
  check "appstreamcli validates the metainfo" appstreamcli validate --no-net "$prefix/usr/share/metainfo/$app_id.metainfo.xml"
  /usr/bin/python3 tools/release/metainfo.py "$version" 2026-01-01 --media-url https://keyfall.invalid/media \
    --screenshot play.png "A song in play" --homepage https://keyfall.invalid >"$work/with-media.metainfo.xml"
  check "appstreamcli validates the metainfo with screenshots" appstreamcli validate --no-net "$work/with-media.metainfo.xml"
else echo "# appstreamcli is not installed: left out"; fi
if command -v man >/dev/null; then
  check "the man page reads and tells every command" bash -c "MANWIDTH=120 man -l '$prefix/usr/share/man/man6/keyfall.6.gz' 2>&1 \
    | grep -q 'keyfall play <song>' && MANWIDTH=120 man -l '$prefix/usr/share/man/man6/keyfall.6.gz' | grep -q 'keyfall chart <FILE>'"
fi

# The tarball beside the package: the same game for other distributions, run from where it is unpacked.
tarball="$(dirname "$deb")/keyfall-$version-linux-x64.tar.gz"
if [ -f "$tarball" ]; then
  mkdir -p "$work/tarball"
  tar -xzf "$tarball" -C "$work/tarball"
  unpacked="$work/tarball/keyfall-$version-linux-x64"
  if [ "$(HOME="$home" XDG_DATA_HOME="$data" "$unpacked/bin/keyfall" --version 2>&1)" = "$version" ] \
     && HOME="$home" XDG_DATA_HOME="$data" "$unpacked/bin/keyfall" play twinkle_twinkle --headless --autoplay perfect --seconds 3 >/dev/null 2>&1 \
     && [ -e "$unpacked/share/applications/$app_id.desktop" ] && [ -e "$unpacked/lib/keyfall/assets/.keyfall-assets" ]; then
    ok "the tarball unpacks into bin, lib and share, and its keyfall plays"
  else fail "the tarball" "bin/keyfall did not print $version or play"; fi
fi

if [ "$mode" = root ]; then
  installed=""
  if $sudo dpkg --purge keyfall >"$work/purge.log" 2>&1; then ok "dpkg --purge removes the package"; else
    fail "dpkg --purge removes the package" "$(tail -3 "$work/purge.log" | tr '\n' ' ')"; fi
  system_files >"$work/after.txt"
  # Caches that desktop triggers rebuild from what is installed: present before and after, not the package's.
  left="$(LC_ALL=C comm -13 "$work/before.txt" "$work/after.txt" | grep -v -e '/mimeinfo.cache$' -e '/icon-theme.cache$')"
  gone="$(LC_ALL=C comm -23 "$work/before.txt" "$work/after.txt")"
  echo "# files in /usr /etc /opt /var/lib: $(wc -l <"$work/before.txt") before installing, $(wc -l <"$work/after.txt") after removing"
  if [ -z "$left$gone" ]; then ok "installing and removing the package leaves nothing behind"
  else fail "nothing left behind" "new: $(echo "$left" | head -5 | tr '\n' ' ') gone: $(echo "$gone" | head -5 | tr '\n' ' ')"; fi
fi

[ "$failures" -eq 0 ]
