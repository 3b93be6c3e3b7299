#!/usr/bin/env bash
# Regenerates assets/fonts/: NotoSansSC Regular and Bold (OFL), cut to what the game draws with each.
#   Regular: GB2312 + ASCII + Latin-1 + punctuation and symbol blocks + every other character found in the
#     source. It draws everything that does not come from the game itself: names players type, the account
#     server's texts, pasted transfer codes, file paths.
#   Bold: the same ASCII, Latin-1, punctuation and symbol blocks, and only the characters of the source. Bold
#     is drawn for the game's own titles, buttons and numbers; a character it lacks is drawn from Regular
#     (GlyphCache's fallback), so a bold text never shows a missing glyph, only a lighter character.
# Both keep no layout tables (GSUB, GPOS, GDEF) nor vertical metrics: the host places glyphs by their advance
# widths alone and never shapes text, and without GSUB the subsetter also leaves out the alternate forms it
# would otherwise keep for it.
# Needs: npm, Debian's python3-fonttools (apt-get install python3-fonttools).
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
PY=/usr/bin/python3
VERSION=0.4.3

if ! $PY -c 'import fontTools' 2>/dev/null; then
  echo "installing python3-fonttools"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq python3-fonttools) >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
(cd "$work" && npm pack --silent "@expo-google-fonts/noto-sans-sc@$VERSION" >/dev/null && tar xzf ./*.tgz)
pkg="$work/package"

# The two character lists, one code point a line: regular.txt and bold.txt.
$PY - "$work" "$repo/src/Game" "$repo/src/Platform" "$repo/src/Desktop" <<'PYEOF'
import sys, pathlib
work, sources = pathlib.Path(sys.argv[1]), sys.argv[2:]
common = set()
def block(a, b):
    for c in range(a, b + 1):
        common.add(chr(c))
block(0x20, 0x7E)        # ASCII
block(0xA0, 0xFF)        # Latin-1 (×, ÷, °, ·)
block(0x2000, 0x206F)    # general punctuation (…, —, ‰)
block(0x2190, 0x21FF)    # arrows
block(0x2200, 0x22FF)    # maths operators (−)
block(0x2460, 0x24FF)    # enclosed numbers
block(0x25A0, 0x25FF)    # geometric shapes
block(0x2600, 0x26FF)    # misc symbols (★, ☆)
block(0x3000, 0x303F)    # CJK punctuation
block(0xFF00, 0xFFEF)    # fullwidth forms (＋, ！, ：)
own = set()
for src in map(pathlib.Path, sources):
    for f in sorted(src.rglob('*.cs')):
        if 'obj' in f.parts or 'bin' in f.parts:
            continue
        for ch in f.read_text(encoding='utf-8'):
            if ord(ch) > 0x7E and not ch.isspace():
                own.add(ch)
gb2312 = set()
for hi in range(0xA1, 0xF8):
    for lo in range(0xA1, 0xFF):
        try:
            gb2312.add(bytes([hi, lo]).decode('gb2312'))
        except UnicodeDecodeError:
            pass
def write(name, chars):
    (work / name).write_text(''.join('U+%04X\n' % ord(c) for c in sorted(chars)))
write('regular.txt', common | own | gb2312)
write('bold.txt', common | own)
PYEOF

out="$repo/assets/fonts"
mkdir -p "$out"
for face in Regular:400Regular:regular Bold:700Bold:bold; do
  IFS=: read -r name weight list <<< "$face"
  $PY -m fontTools.subset "$pkg/$weight/NotoSansSC_$weight.ttf" \
    --unicodes-file="$work/$list.txt" \
    --layout-features='' --drop-tables+=GSUB,GPOS,GDEF,vhea,vmtx,STAT --no-hinting --desubroutinize \
    --output-file="$out/NotoSansSC-$name.ttf"
done
cp "$pkg/LICENSE_FONT" "$out/OFL.txt"
ls -l "$out"
