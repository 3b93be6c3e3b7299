#!/usr/bin/env bash
# Regenerates assets/fonts/: NotoSansSC Regular and Bold (OFL) cut to GB2312 + ASCII + CJK/fullwidth
# punctuation + the symbols the game shows + every other character found in the game's source.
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

# The character list: every GB2312 character, printable ASCII and Latin-1, punctuation and symbol blocks,
# and whatever non-ASCII character the game's source contains.
$PY - "$repo/src/Game" > "$work/chars.txt" <<'PYEOF'
import sys, pathlib
chars = set()
for hi in range(0xA1, 0xF8):
    for lo in range(0xA1, 0xFF):
        try:
            chars.add(bytes([hi, lo]).decode('gb2312'))
        except UnicodeDecodeError:
            pass
def block(a, b):
    for c in range(a, b + 1):
        chars.add(chr(c))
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
src = pathlib.Path(sys.argv[1])
if src.is_dir():
    for f in src.rglob('*.cs'):
        for ch in f.read_text(encoding='utf-8'):
            if ord(ch) > 0x7E and not ch.isspace():
                chars.add(ch)
sys.stdout.write(','.join('U+%04X' % ord(c) for c in sorted(chars)))
PYEOF

out="$repo/assets/fonts"
mkdir -p "$out"
for weight in 400Regular 700Bold; do
  $PY -m fontTools.subset "$pkg/$weight/NotoSansSC_$weight.ttf" \
    --unicodes-file=<(tr ',' '\n' < "$work/chars.txt") \
    --layout-features='*' --no-hinting --desubroutinize \
    --output-file="$out/NotoSansSC-${weight#???}.ttf"
done
cp "$pkg/LICENSE_FONT" "$out/OFL.txt"
ls -l "$out"
