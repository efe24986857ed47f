#!/usr/bin/env bash
# Builds a Debian package of Cubelore from the release executable, with Debian's own dpkg-deb.
#
#   packaging/build-deb.sh [--version V] [RELEASE_DIR] [OUT_DIR]
#
# RELEASE_DIR holds the linux-x64 release executable `cubelore` and its `policy/` folder (default:
# the publish folder of `dotnet publish src/Cubelore.Desktop -c Release -r linux-x64`); the package
# cubelore_VERSION_amd64.deb is written to OUT_DIR (default: the current folder) and its path printed.
# VERSION is the project's (`dotnet msbuild -getProperty:Version`) unless --version gives one.
#
# The package installs
#   /usr/lib/cubelore/cubelore, /usr/lib/cubelore/policy/   the executable and its documents
#   /usr/bin/cubelore                                      a link to the executable
#   /usr/share/applications/cubelore.desktop               the desktop entry
#   /usr/share/icons/hicolor/256x256/apps/cubelore.png     the icon
#   /usr/share/doc/cubelore/copyright
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/.." && pwd)"

version=""
if [ "${1:-}" = "--version" ]; then
    [ $# -ge 2 ] || { echo "build-deb.sh: --version needs a value" >&2; exit 2; }
    version="$2"; shift 2
fi
[ $# -le 2 ] || { echo "usage: build-deb.sh [--version V] [RELEASE_DIR] [OUT_DIR]" >&2; exit 2; }
from="${1:-$root/src/Cubelore.Desktop/bin/Release/net10.0/linux-x64/publish}"
out="${2:-.}"

command -v dpkg-deb >/dev/null || { echo "build-deb.sh: dpkg-deb not found (package dpkg)" >&2; exit 2; }
[ -x "$from/cubelore" ] || { echo "build-deb.sh: no executable at $from/cubelore" >&2; exit 2; }
[ -d "$from/policy" ] || { echo "build-deb.sh: no policy/ folder beside $from/cubelore" >&2; exit 2; }
if [ -z "$version" ]; then
    version="$(dotnet msbuild "$root/src/Cubelore.Desktop" -getProperty:Version 2>/dev/null | tail -n 1 | tr -d '[:space:]')"
fi
# a Debian version starts with a digit and holds only these characters
[[ "$version" =~ ^[0-9][A-Za-z0-9.+~-]*$ ]] || { echo "build-deb.sh: '$version' is not a package version" >&2; exit 2; }

stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
pkg="$stage/cubelore"
install -d "$pkg/DEBIAN" "$pkg/usr/lib/cubelore" "$pkg/usr/bin" "$pkg/usr/share/applications" \
    "$pkg/usr/share/icons/hicolor/256x256/apps" "$pkg/usr/share/doc/cubelore"
install -m 755 "$from/cubelore" "$pkg/usr/lib/cubelore/cubelore"
cp -R "$from/policy" "$pkg/usr/lib/cubelore/policy"
find "$pkg/usr/lib/cubelore/policy" -type d -exec chmod 755 {} + -o -type f -exec chmod 644 {} +
# the game finds its documents beside the executable, and the link resolves to it
ln -s ../lib/cubelore/cubelore "$pkg/usr/bin/cubelore"
install -m 644 "$here/cubelore.desktop" "$pkg/usr/share/applications/cubelore.desktop"
install -m 644 "$here/cubelore.png" "$pkg/usr/share/icons/hicolor/256x256/apps/cubelore.png"
cat > "$pkg/usr/share/doc/cubelore/copyright" <<'EOF'
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Cubelore
Source: https://cubelore.games/

Files: *
Copyright: The Cubelore developers
License: proprietary
 All rights reserved. The executable carries the .NET runtime, Raylib and SQLite under their own
 licences (MIT, zlib and public domain).
EOF
chmod 644 "$pkg/usr/share/doc/cubelore/copyright"

size_kib="$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)"
# the executable carries the .NET runtime, SQLite and Raylib, which opens OpenGL and X11 when it starts
# and the sound device and the extra X11 parts when they are there
cat > "$pkg/DEBIAN/control" <<EOF
Package: cubelore
Version: $version
Architecture: amd64
Maintainer: Cubelore developers <support@cubelore.games>
Installed-Size: $size_kib
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6
Recommends: libxrandr2, libxcursor1, libxi6, libxinerama1, libasound2 | libasound2t64
Section: games
Priority: optional
Homepage: https://cubelore.games/
Description: casual block-merge puzzle game
 Shoot numbered blocks up into a five-column board; a block that comes to
 rest next to an equal one merges with it into the next power of two, and
 merges chain as the board closes its gaps. Classic and Time modes, daily
 quests, gifts and a lucky wheel, skins and leaderboards.
EOF

mkdir -p "$out"
deb="$out/cubelore_${version}_amd64.deb"
dpkg-deb --root-owner-group --build "$pkg" "$deb" >/dev/null
echo "$deb"
