#!/usr/bin/env bash
# The Debian package as a player installs it: its dependencies are the README's apt line, its menu entry passes
# desktop-file-validate, `apt install ./Wavekeeper-<version>-linux-x64.deb` installs it, and the command of the
# installed menu entry keeps every save field, shows the title and starts a scripted new game in a fresh home
# folder; then the package is purged again. Uses the package tools/publish.sh linux-x64 left in dist/ (makes it
# when it is missing or older than the tarball). Needs root. Exit 1 on any fault, with its reason.
set -u
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DEBIAN_FRONTEND=noninteractive
apt_opts=(-y -qq -o DPkg::Lock::Timeout=300)

work=$(mktemp -d /tmp/wavekeeper-deb.XXXXXX)
installed=0
cleanup() {
  [ "$installed" -eq 1 ] && apt-get purge "${apt_opts[@]}" wavekeeper > "$work/purge.log" 2>&1
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
ok=1
fail() { echo "linux package: $*"; ok=0; }

if ! command -v desktop-file-validate >/dev/null 2>&1; then
  echo "installing: desktop-file-utils"
  (apt-get update -qq && apt-get install "${apt_opts[@]}" desktop-file-utils) > "$work/apt-tools.log" 2>&1 \
    || { tail -20 "$work/apt-tools.log"; echo "apt-get install desktop-file-utils failed"; exit 1; }
fi

tarball=$(ls dist/Wavekeeper-*-linux-x64.tar.gz 2>/dev/null | head -1)
deb=${tarball%.tar.gz}.deb
if [ -z "$tarball" ] || [ ! -f "$deb" ] || [ "$deb" -ot "$tarball" ]; then
  t0=$(date +%s)
  tools/publish.sh linux-x64 > "$work/publish.log" 2>&1 || { tail -30 "$work/publish.log"; echo "publish linux-x64 failed"; exit 1; }
  echo "publish linux-x64: $(( $(date +%s) - t0 )) s"
  deb=$(ls dist/Wavekeeper-*-linux-x64.deb | head -1)
fi
echo "linux package: $deb, $(du -h "$deb" | cut -f1)"

# The declared dependencies are those of the README's apt line (an alternative may follow each, for Ubuntu),
# and the C library, which every system has.
depends=$(dpkg-deb -f "$deb" Depends)
readme_line=$(grep -m1 -E '^ +apt-get install libgl1' README.md | sed 's/.*apt-get install //')
[ -n "$readme_line" ] || fail "no apt-get line in README.md"
firsts=$(printf '%s' "$depends" | tr ',' '\n' | sed -e 's/|.*//' -e 's/[[:space:]]//g' -e 's/(.*//' | grep -v -e '^$' -e '^libc6$' | sort | tr '\n' ' ')
wanted=$(printf '%s\n' $readme_line | sort | tr '\n' ' ')
[ "$firsts" = "$wanted" ] || fail "Depends ($firsts) is not the README's apt line ($wanted)"

dpkg-deb -x "$deb" "$work/contents"
desktop-file-validate "$work/contents/usr/share/applications/wavekeeper.desktop" || fail "the menu entry does not validate"

# A package of the same version already installed would make apt keep it: start from none.
dpkg -s wavekeeper >/dev/null 2>&1 && apt-get purge "${apt_opts[@]}" wavekeeper > "$work/purge-old.log" 2>&1
t0=$(date +%s)
if ! apt install "${apt_opts[@]}" "./$deb" > "$work/install.log" 2>&1; then
  # A dependency to download needs the package lists.
  apt-get update -qq > /dev/null 2>&1
  apt install "${apt_opts[@]}" "./$deb" > "$work/install.log" 2>&1 || { tail -20 "$work/install.log"; fail "apt install failed"; }
fi
dpkg -s wavekeeper >/dev/null 2>&1 && installed=1
echo "apt install: $(( $(date +%s) - t0 )) s"

if [ "$installed" -eq 1 ]; then
  entry=/usr/share/applications/wavekeeper.desktop
  icon=/usr/share/icons/hicolor/256x256/apps/wavekeeper.png
  [ -f "$entry" ] || fail "no menu entry at $entry"
  python3 tools/ci/check_png.py "$icon" || fail "the menu icon $icon is missing or blank"
  # The entry's command as a desktop starts it: Exec without its field codes, found on PATH.
  exec_line=$(sed -n 's/^Exec=//p' "$entry" | head -1)
  read -r -a command <<< "$(printf '%s' "$exec_line" | sed 's/ %[a-zA-Z]//g')"
  game=$(command -v "${command[0]}") || fail "'${command[0]}' of the menu entry is not on PATH"
  echo "linux package: the menu entry starts $game -> $(readlink -f "$game")"

  # A home of its own: the installed game keeps its data in ~/.local/share/Wavekeeper, not beside itself.
  mkdir -p "$work/home"
  data="$work/home/.local/share/Wavekeeper"
  player=(env -u XDG_DATA_HOME HOME="$work/home")
  "${player[@]}" "${command[@]}" --check-save tools/ci/save-every-field.json || fail "save round trip failed"
  timeout 300 xvfb-run -a -s "-screen 0 1080x1920x24" "${player[@]}" "${command[@]}" --screenshot "$work/title.png" --frames 60 \
    > "$work/title.log" 2>&1 || { tail -20 "$work/title.log"; fail "title run failed"; }
  python3 tools/ci/check_png.py "$work/title.png" || ok=0
  printf 'wait 30\ntap NewGameButton\nwait 60\nscreenshot %s\nquit\n' "$work/main.png" > "$work/smoke.txt"
  timeout 300 xvfb-run -a -s "-screen 0 1080x1920x24" "${player[@]}" "${command[@]}" --script "$work/smoke.txt" \
    > "$work/smoke.log" 2>&1 || { tail -20 "$work/smoke.log"; fail "scripted run failed"; }
  python3 tools/ci/check_png.py "$work/main.png" || ok=0
  [ -f "$data/logs/wavekeeper.log" ] && [ -f "$data/Save/SaveData.sav" ] \
    || fail "no log or save in $data: $(ls -R "$work/home" 2>&1 | head -20)"

  apt-get purge "${apt_opts[@]}" wavekeeper > "$work/purge.log" 2>&1 || { tail -20 "$work/purge.log"; fail "apt-get purge failed"; }
  installed=0
  [ ! -e /usr/lib/wavekeeper ] && [ ! -e /usr/bin/wavekeeper ] || fail "files left after purge: $(ls -d /usr/lib/wavekeeper /usr/bin/wavekeeper 2>/dev/null)"
  if [ -n "${WAVEKEEPER_SHOTS:-}" ]; then
    mkdir -p "$WAVEKEEPER_SHOTS" && cp "$work"/*.png "$WAVEKEEPER_SHOTS/" 2>/dev/null
  fi
fi
[ "$ok" -eq 1 ] && echo "linux package: passed" || echo "linux package: FAILED"
[ "$ok" -eq 1 ]
