#!/usr/bin/env bash
# Builds the archives players download: tools/publish.sh RID...   (default: linux-x64 win-x64 osx-x64 osx-arm64)
# Each is self-contained (the .NET runtime inside), trimmed and ReadyToRun, and lands in dist/ as
# Wavekeeper-<version>-<rid>.tar.gz (Linux, macOS) or .zip (Windows), holding one folder of the same name:
#   the game, its font and the font's licence, the native Raylib library of that OS, README.txt, LICENSE.txt;
#   Linux: wavekeeper.desktop, wavekeeper.png, install-desktop-entry.sh;  macOS: Wavekeeper.app (icon inside).
# Linux also gets a Debian package beside the tarball, Wavekeeper-<version>-linux-x64.deb (tools/publish/make-deb.sh).
# The version is <Version> of Directory.Build.props, the same string the settings menu shows.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "publish.sh: unsupported runtime identifier '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

# The tarballs are compressed with pigz -11 (below); on Debian it is installed when missing, as CI does.
if ! command -v pigz > /dev/null && command -v apt-get > /dev/null && [ "$(id -u)" -eq 0 ] \
    && printf '%s\n' "${rids[@]}" | grep -qv '^win-'; then
  echo "installing pigz"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -o DPkg::Lock::Timeout=300 pigz) > /dev/null 2>&1 || true
fi

version=$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version)
[ -n "$version" ] || { echo "publish.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  name="Wavekeeper-$version-$rid"
  start=$(date +%s)
  out="$work/$rid-bin"
  echo "== $name"
  # The trimmer's output is reused while its input assemblies are unchanged, even when a feature switch of
  # Desktop.csproj changed: trim afresh every time.
  [ ! -d src/Desktop/obj ] || find src/Desktop/obj -type d -path "*/Release/*/$rid/linked" -prune -exec rm -rf {} +
  # DebugType=none: no .pdb files for players. The trimmer and crossgen packs of this runtime come from NuGet.
  if ! dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained \
      -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:DebugType=none -o "$out" -nologo -v q > "$work/$rid.log" 2>&1; then
    cat "$work/$rid.log" >&2
    echo "publish.sh: dotnet publish failed for $rid" >&2
    exit 1
  fi

  case "$rid" in
    win-*) native="raylib.dll" ;;
    osx-*) native="libraylib.dylib" ;;
    *) native="libraylib.so" ;;
  esac
  [ -f "$out/$native" ] || { echo "publish.sh: $native missing from the $rid build" >&2; exit 1; }
  # Raylib's Linux library keeps its symbol table (never strip it, ~60 KB): the host finds GLFW's callbacks there
  # to see every mouse button event (src/Desktop/Input/ButtonEventHook.cs).
  [ -f "$out/assets/fonts/NotoSansSC-Regular.ttf" ] && [ -f "$out/assets/fonts/NotoSansSC-Bold.ttf" ] \
    || { echo "publish.sh: fonts missing from the $rid build" >&2; exit 1; }

  stage="$work/stage-$rid/$name"
  mkdir -p "$stage"
  sed "s/@VERSION@/$version/g" tools/publish/README.txt > "$stage/README.txt"
  cp LICENSE "$stage/LICENSE.txt"
  cp assets/fonts/OFL.txt "$stage/OFL.txt"
  case "$rid" in
    osx-*)
      # An app bundle: the whole published folder is Contents/MacOS, so the game finds its fonts beside itself.
      app="$stage/Wavekeeper.app/Contents"
      mkdir -p "$app/Resources"
      cp -R "$out" "$app/MacOS"
      sed "s/@VERSION@/$version/g" tools/publish/Info.plist > "$app/Info.plist"
      cp assets/icon/wavekeeper.icns "$app/Resources/wavekeeper.icns"
      ;;
    linux-*)
      cp -R "$out/." "$stage/"
      cp assets/linux/wavekeeper.desktop "$stage/"
      cp assets/linux/install-desktop-entry.sh "$stage/"
      cp assets/icon/wavekeeper-256.png "$stage/wavekeeper.png"
      ;;
    *)
      cp -R "$out/." "$stage/"
      ;;
  esac

  rm -f "dist/$name.tar.gz" "dist/$name.zip"
  case "$rid" in
    win-*)
      (cd "$work/stage-$rid" && python3 - "$repo/dist/$name.zip" "$name" <<'PY'
import os, sys, zipfile
target, root = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(root):
        dirs.sort()
        for f in sorted(files):
            z.write(os.path.join(folder, f))
PY
      )
      archive="dist/$name.zip"
      ;;
    *)
      chmod +x "$stage/install-desktop-entry.sh" 2>/dev/null || true
      # pigz -11 writes an ordinary gzip stream with zopfli's deflate: about 4 % smaller than gzip -9 (14.4 MB
      # rather than 15.0 for linux-x64), in ~20 s on 8 cores; gzip -9 where pigz is missing.
      if command -v pigz > /dev/null; then cores=$(getconf _NPROCESSORS_ONLN 2>/dev/null || echo 4); compress=(pigz -11 -I 5 -p "$(( cores < 8 ? cores : 8 ))")
      else compress=(gzip -9); echo "publish.sh: no pigz, so gzip -9 (the archive is ~0.6 MB larger)" >&2; fi
      tar -C "$work/stage-$rid" --owner=0 --group=0 --numeric-owner -cf - "$name" | "${compress[@]}" > "dist/$name.tar.gz"
      archive="dist/$name.tar.gz"
      ;;
  esac
  echo "$archive  $(du -h "$archive" | cut -f1), $(wc -c < "$archive" | tr -d ' ') bytes  ($(du -sh "$stage" | cut -f1) unpacked, $(( $(date +%s) - start )) s)"
  if [[ "$rid" == linux-* ]]; then
    start=$(date +%s)
    rm -f "dist/$name.deb"
    tools/publish/make-deb.sh "$out" "$version" "dist/$name.deb"
    echo "dist/$name.deb  $(du -h "dist/$name.deb" | cut -f1)  ($(( $(date +%s) - start )) s)"
  fi
done
