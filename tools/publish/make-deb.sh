#!/usr/bin/env bash
# Makes the Debian package artifacts/publish/lumivo_<version>_amd64.deb from the published Linux build
# (tools/publish/publish.sh linux-x64 first): the program in /usr/lib/lumivo, the launcher
# /usr/bin/lumivo, the desktop entry and its icon, the package's copyright and changelog; the libraries the
# program loads from Debian are named in tools/publish/debian/control.
#   tools/publish/make-deb.sh
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
here="$root/tools/publish"
build="$root/artifacts/publish/linux-x64/Lumivo"
[ -x "$build/Lumivo" ] || { echo "make-deb: no published Linux build in $build (run tools/publish/publish.sh linux-x64)" >&2; exit 1; }
version="$(sed -n 's:.*<VersionPrefix>\(.*\)</VersionPrefix>.*:\1:p' "$root/Version.props")"
deb="$root/artifacts/publish/lumivo_${version}_amd64.deb"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
pkg="$stage/lumivo"

install -d "$pkg/DEBIAN" "$pkg/usr/bin" "$pkg/usr/lib" "$pkg/usr/share/applications" \
  "$pkg/usr/share/icons/hicolor/256x256/apps" "$pkg/usr/share/doc/lumivo" "$pkg/usr/share/lintian/overrides"
cp -r "$build" "$pkg/usr/lib/lumivo"
# The archive's own menu installer and its copies of the entry and icon have their places in the package.
# The runtime's LTTng tracing provider is loaded only when present; it is the one file that would need a
# library (liblttng-ust) the game has no use for.
rm -f "$pkg/usr/lib/lumivo/"{install-desktop-entry.sh,lumivo.desktop,lumivo.png,libcoreclrtraceptprovider.so}
# The native libraries come from their packages with their symbols; the program needs none of them. SQLite's
# is there only in a build that carries the embedded portal.
for lib in libraylib.so libe_sqlite3.so; do
  [ ! -f "$pkg/usr/lib/lumivo/$lib" ] || strip --strip-unneeded "$pkg/usr/lib/lumivo/$lib"
done
install -m 755 "$here/debian/lumivo" "$pkg/usr/bin/lumivo"
sed 's|^Exec=.*|Exec=lumivo|' "$here/linux/lumivo.desktop" > "$pkg/usr/share/applications/lumivo.desktop"
cp "$root/content/sprites/app/icon.png" "$pkg/usr/share/icons/hicolor/256x256/apps/lumivo.png"
cp "$here/debian/copyright" "$pkg/usr/share/doc/lumivo/copyright"
cp "$here/debian/lintian-overrides" "$pkg/usr/share/lintian/overrides/lumivo"
date="$(git -C "$root" log -1 --format=%aD 2>/dev/null || date -R)"
printf 'lumivo (%s) unstable; urgency=medium\n\n  * Built from the published Linux program.\n\n -- Lumivo developers <developers@lumivo.invalid>  %s\n' \
  "$version" "$date" | gzip -9n > "$pkg/usr/share/doc/lumivo/changelog.gz"

find "$pkg" -type d -exec chmod 755 {} +
find "$pkg/usr" -type f -exec chmod 644 {} +
chmod 755 "$pkg/usr/bin/lumivo" "$pkg/usr/lib/lumivo/Lumivo"
size="$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)"
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" "$here/debian/control" > "$pkg/DEBIAN/control"

rm -f "$deb"
dpkg-deb --root-owner-group -Zxz -z6 --build "$pkg" "$deb" >/dev/null
ls -la "$deb"
