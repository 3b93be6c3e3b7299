#!/usr/bin/env bash
# The Windows download as a player gets it, run under Wine on Xvfb: tools/publish.sh win-x64, the zip unpacked in
# an empty folder, then the save round trip, --help and a refused path (their text must reach the console as
# UTF-8), the title screenshot, and a scripted new game with its first battle, every picture checked.
# Installs Debian's Wine when it is missing. Exit 1 on any fault, with its reason.
set -u
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! command -v wine >/dev/null 2>&1; then
  echo "installing: wine wine64"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -o DPkg::Lock::Timeout=300 wine wine64) \
    >/tmp/wavekeeper-apt-wine.log 2>&1 || { echo "apt-get install wine failed:"; tail -20 /tmp/wavekeeper-apt-wine.log; exit 1; }
fi

work=$(mktemp -d /tmp/wavekeeper-wine.XXXXXX)
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
# No Mono or Gecko: the game brings its own runtime, and Wine would otherwise offer to download them.
export WINEDLLOVERRIDES="mscoree,mshtml="
cleanup() {
  wineserver -k >/dev/null 2>&1
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
ok=1
fail() { echo "windows build under wine: $*"; ok=0; }
# Wine's server and desktop outlive a run by a few seconds; a run that started them without a display (or on an
# Xvfb that is gone) would leave the next window nowhere to open. Each phase waits for them to end.
settle() { wineserver -w; }
# Wine sees the Linux root as drive Z:.
winpath() { printf 'Z:%s' "${1//\//\\}"; }

t0=$(date +%s)
rm -f dist/Wavekeeper-*-win-x64.zip
tools/publish.sh win-x64 > "$work/publish.log" 2>&1 || { tail -30 "$work/publish.log"; echo "publish win-x64 failed"; exit 1; }
tail -1 "$work/publish.log"
archive=$(ls dist/Wavekeeper-*-win-x64.zip | head -1)
echo "publish win-x64: $(( $(date +%s) - t0 )) s"

t0=$(date +%s)
wineboot -i > "$work/wineboot.log" 2>&1
settle
[ -d "$WINEPREFIX/drive_c/windows" ] || { tail -20 "$work/wineboot.log"; echo "the Wine prefix was not made"; exit 1; }
echo "wine prefix: $(( $(date +%s) - t0 )) s ($(wine --version 2>/dev/null))"

mkdir -p "$work/unpacked"
python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$archive" "$work/unpacked" \
  || { echo "the zip does not unpack"; exit 1; }
game=$(ls "$work"/unpacked/*/Wavekeeper.exe | head -1)
[ -n "$game" ] || { echo "no Wavekeeper.exe in $archive"; exit 1; }

# The runtime maps its generated code write-xor-execute by default; under Wine that ends the process with
# "Internal CLR error (0x80131506)" in a finalizer. Windows itself runs the game with the default, so this is
# set only for the runs under Wine, never in the game or its archive.
export DOTNET_EnableWriteXorExecute=0

t0=$(date +%s)
cp tools/ci/save-every-field.json "$work/save-every-field.json"
wine "$game" --check-save "$(winpath "$work/save-every-field.json")" || fail "save round trip failed"

# Console text: the help on standard output, and a refusal that names a Chinese path on standard error, both
# as UTF-8 (a console code page would turn the Chinese into '?').
wine "$game" --help > "$work/help.txt" 2>&1 || fail "--help exited with $?"
grep -q '^Usage: Wavekeeper' "$work/help.txt" || { cat "$work/help.txt"; fail "--help printed no usage"; }
echo x > "$work/存档.txt"
wine "$game" --data-dir "$(winpath "$work/存档.txt")" > /dev/null 2> "$work/refused.txt"
code=$?
[ "$code" -eq 2 ] || fail "a --data-dir that is a file exited with $code, not 2"
grep -qF "$(winpath "$work/存档.txt")" "$work/refused.txt" \
  || { cat "$work/refused.txt"; fail "the refusal does not name the Chinese path in UTF-8"; }
# The same refusal on a terminal: Wine makes it the program's console, which the game writes to as UTF-16
# (wide enough that Wine does not wrap the line).
script -qec "stty cols 300 2>/dev/null; wine '$game' --data-dir '$(winpath "$work/存档.txt")'" /dev/null > "$work/refused-tty.txt" 2>&1
grep -qF "$(winpath "$work/存档.txt")" "$work/refused-tty.txt" \
  || { cat "$work/refused-tty.txt"; fail "the refusal on a console does not show the Chinese path"; }
settle
echo "console runs: $(( $(date +%s) - t0 )) s"

t0=$(date +%s)
timeout 300 xvfb-run -a -s "-screen 0 1080x1920x24" wine "$game" --data-dir "$(winpath "$work/data")" \
  --screenshot "$(winpath "$work/title.png")" --frames 60 > "$work/title.log" 2>&1 \
  || { grep -v '^ALSA' "$work/title.log" | tail -20; fail "title run failed"; }
settle
grep -o 'First frame [0-9]* ms after start' "$work/title.log" | sed 's/^/windows build under wine: /'
python3 tools/ci/check_png.py "$work/title.png" || ok=0

# The same new game as the Linux runs, then the tutorial closed and the first battle started.
cat > "$work/smoke.txt" <<EOF
wait 30
tap NewGameButton
wait 60
screenshot $(winpath "$work/main.png")
tapat 540 1240
wait 20
tap 战斗开始按钮
wait 300
screenshot $(winpath "$work/battle.png")
quit
EOF
timeout 300 xvfb-run -a -s "-screen 0 1080x1920x24" wine "$game" --data-dir "$(winpath "$work/data")" \
  --script "$(winpath "$work/smoke.txt")" > "$work/smoke.log" 2>&1 \
  || { grep -v '^ALSA' "$work/smoke.log" | tail -20; fail "scripted run failed"; }
settle
python3 tools/ci/check_png.py "$work/main.png" || ok=0
python3 tools/ci/check_png.py "$work/battle.png" || ok=0
echo "window runs: $(( $(date +%s) - t0 )) s"

# Every log line with Chinese in it reached the console as it is in the (UTF-8) log file.
log_file="$work/data/logs/wavekeeper.log"
if [ -f "$log_file" ]; then
  tr -d '\r' < "$work/smoke.log" > "$work/smoke.lf"
  chinese=0
  while IFS= read -r line; do
    chinese=$((chinese + 1))
    grep -qxF -- "$line" "$work/smoke.lf" || { fail "log line not shown as written: $line"; break; }
  done < <(tr -d '\r' < "$log_file" | grep -aP '[^\x00-\x7F]')
  echo "windows build under wine: $chinese log lines with Chinese shown in the console as in the log file"
else
  fail "no log file at $log_file"
fi

if [ -n "${WAVEKEEPER_SHOTS:-}" ]; then
  # Pictures to look at (a developer's run): kept out of the repository.
  mkdir -p "$WAVEKEEPER_SHOTS" && cp "$work"/*.png "$WAVEKEEPER_SHOTS/" 2>/dev/null
fi
[ "$ok" -eq 1 ] && echo "windows build under wine: passed" || echo "windows build under wine: FAILED"
[ "$ok" -eq 1 ]
