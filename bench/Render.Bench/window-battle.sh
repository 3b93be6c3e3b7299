#!/bin/sh
# The real window's battle frames: starts a new game at 1080 x 1920 under Xvfb, fights the first Easy wave through a
# script, and prints the frame times of the battle (p50, p99, share over 16.7 ms) with where they went: the
# frame thread's CPU, recording and issuing the draws, the final flush and swap. Render.Bench replays the draws
# alone; this is the whole window (input, simulation, Xvfb's present), which is what a player sees.
#
#   bench/Render.Bench/window-battle.sh [--build DIR] [--cores LIST] [--busy N] [--rounds N]
#
# --build: the folder holding the built game (default: this tree's Release build, built when missing);
# --cores: run the window and Xvfb on these cores (taskset list; default: all); --busy N: N busy loops on the same
# cores meanwhile (the loaded figure); --rounds: runs (each prints its own line).
set -eu
here=$(cd "$(dirname "$0")/../.." && pwd)
build="$here/src/Desktop/bin/Release/net10.0"
cores=""
busy=0
rounds=1
while [ $# -gt 0 ]; do
  case "$1" in
    --build) build=$2; shift 2 ;;
    --cores) cores=$2; shift 2 ;;
    --busy) busy=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    *) echo "usage: window-battle.sh [--build DIR] [--cores LIST] [--busy N] [--rounds N]" >&2; exit 2 ;;
  esac
done
if [ ! -x "$build/Wavekeeper" ]; then
  nice -n 5 dotnet build "$here/src/Desktop" -c Release -v q >/dev/null
fi
work=$(mktemp -d)
pids=""
cleanup() {
  for p in $pids; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT INT TERM
# The battle starts about 45 frames in; the first wave ends near frame 1,050 (a lesson opens over the field).
cat > "$work/steps.txt" <<'STEPS'
tap NewGameButton
wait 30
key Escape
wait 10
tap 战斗开始按钮
wait 1000
quit
STEPS
pin() { if [ -n "$cores" ]; then taskset -c "$cores" "$@"; else "$@"; fi; }
i=0
while [ "$i" -lt "$busy" ]; do
  if [ -n "$cores" ]; then taskset -c "$cores" sh -c 'while :; do :; done' &
  else sh -c 'while :; do :; done' &
  fi
  pids="$pids $!"
  i=$((i + 1))
done
echo "load: $(uptime)"
r=1
while [ "$r" -le "$rounds" ]; do
  rm -rf "$work/data" "$work/frames.csv"
  pin xvfb-run -a -s "-screen 0 1200x2100x24" "$build/Wavekeeper" --data-dir "$work/data" --size 1080x1920 \
    --script "$work/steps.txt" --log-frame-times "$work/frames.csv" > "$work/game.log" 2>&1 \
    || { tail -20 "$work/game.log"; exit 1; }
  python3 - "$work/frames.csv" "$r" <<'PY'
import csv, sys
rows = [r for r in csv.DictReader(open(sys.argv[1])) if 60 < int(r["frame"]) < 1040]
if not rows:
    sys.exit("no battle frames logged")
def pct(key, q):
    a = sorted(float(r[key]) for r in rows)
    return a[min(len(a) - 1, int(len(a) * q))]
over = sum(1 for r in rows if float(r["ms"]) > 16.7) / len(rows)
print(f"round {sys.argv[2]}: {len(rows)} battle frames  ms p50 {pct('ms', .5):.2f} p99 {pct('ms', .99):.2f}  over 16.7 ms {100 * over:.1f} %"
      f"  | p50/p99 cpu {pct('cpu_ms', .5):.2f}/{pct('cpu_ms', .99):.2f}  draw {pct('draw_ms', .5):.2f}/{pct('draw_ms', .99):.2f}"
      f"  present {pct('present_ms', .5):.2f}/{pct('present_ms', .99):.2f}")
PY
  r=$((r + 1))
done
