#!/usr/bin/env bash
# The macOS downloads checked as far as Linux can: tools/publish.sh osx-x64 osx-arm64, then tools/ci/check_macos.py
# on both archives (bundle, Info.plist, CPU of the code, icon, signatures), and the check itself tried on copies
# of the arm64 archive that each carry one fault (tools/ci/test_check_macos.py). Exit 1 with the reason.
set -u
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
trap 'rm -f "$log"' EXIT

t0=$(date +%s)
rm -f dist/Wavekeeper-*-osx-x64.tar.gz dist/Wavekeeper-*-osx-arm64.tar.gz
tools/publish.sh osx-x64 osx-arm64 > "$log" 2>&1 || { tail -30 "$log"; echo "publish osx-x64 osx-arm64 failed"; exit 1; }
grep '^dist/' "$log"
echo "publish osx-x64 osx-arm64: $(( $(date +%s) - t0 )) s"

ok=1
python3 tools/ci/check_macos.py dist/Wavekeeper-*-osx-x64.tar.gz dist/Wavekeeper-*-osx-arm64.tar.gz || ok=0
python3 tools/ci/test_check_macos.py dist/Wavekeeper-*-osx-arm64.tar.gz dist/Wavekeeper-*-osx-x64.tar.gz > "$log" 2>&1 \
  || { cat "$log"; echo "the macOS check missed a fault"; ok=0; }
[ "$ok" -eq 1 ] && echo "macOS archives: passed" || echo "macOS archives: FAILED"
[ "$ok" -eq 1 ]
