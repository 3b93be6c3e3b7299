#!/usr/bin/env bash
# The Debian package of a published linux-x64 folder:  tools/publish/make-deb.sh PUBLISHED_DIR VERSION OUT.deb
# (tools/publish.sh calls it). /usr/lib/wavekeeper holds the game as published, so it finds its fonts beside
# itself; /usr/bin/wavekeeper starts it; the menu entry and the icons go where desktops look for them. It depends
# on the libraries of the README's apt line (with the names Ubuntu 24.04 and Debian 13 give them as alternatives)
# and on the C library of the newest symbol versions the binaries use (raylib's: GLIBC_2.35; see deb-control).
set -euo pipefail
cd "$(dirname "$0")/../.."
published=$1 version=$2 target=$3
root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT

lib="$root/usr/lib/wavekeeper"
doc="$root/usr/share/doc/wavekeeper"
mkdir -p "$lib" "$root/usr/bin" "$root/usr/share/applications" "$doc" "$root/DEBIAN"
cp -R "$published/." "$lib/"
ln -s ../lib/wavekeeper/Wavekeeper "$root/usr/bin/wavekeeper"
sed -e 's/^Exec=.*/Exec=wavekeeper/' -e 's/^Icon=.*/Icon=wavekeeper/' assets/linux/wavekeeper.desktop \
  > "$root/usr/share/applications/wavekeeper.desktop"
for side in 16 32 48 64 128 256 512; do
  install -D -m 644 "assets/icon/wavekeeper-$side.png" "$root/usr/share/icons/hicolor/${side}x$side/apps/wavekeeper.png"
done
{
  cat LICENSE
  printf '\nThe font (Noto Sans SC, cut to the characters the game uses), /usr/lib/wavekeeper/assets/fonts:\n\n'
  cat assets/fonts/OFL.txt
} > "$doc/copyright"
sed "s/@VERSION@/$version/g" tools/publish/README.txt > "$doc/README.txt"
released=$(date -u -R -d "@${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}")
printf 'wavekeeper (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' "$version" "$version" \
  "$(sed -n 's/^Maintainer: //p' tools/publish/deb-control)" "$released" | gzip -9n > "$doc/changelog.gz"

# Readable by all, written by root only, executable where the build made it so.
chmod -R u+rwX,go+rX,go-w "$root"
find "$lib" -name '*.so' -exec chmod 644 {} +
installed_kib=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
sed -e "s/@VERSION@/$version/g" -e "s/@INSTALLED_SIZE@/$installed_kib/g" tools/publish/deb-control > "$root/DEBIAN/control"
(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
dpkg-deb --root-owner-group -Zxz --build "$root" "$target" > /dev/null
