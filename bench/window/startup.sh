#!/usr/bin/env bash
# Start-up only: the time from process start to the first drawn frame of published builds of the
# game against the empty MonoGame window, round after round in turn (the order turning each
# round, so a busy moment of a shared machine falls on each side alike), with the processor and
# compile time spent to the first frame. Short runs: the frame after start-up is measure.sh's.
#
#   bench/window/startup.sh [RUNS] GAME_FOLDER...     default 9 rounds; each folder a published build
#
# EMPTY names the empty window's published folder (default bench/window/out/empty, which
# measure.sh publishes); FRAMES the frames each run draws (default 30). Each game folder has a
# data folder of its own, started once before the rounds so that each measured start is a
# player's later start (the font remembered, the profile there). Needs xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-9}
shift || true
[ $# -gt 0 ] || { echo "usage: $0 [RUNS] GAME_FOLDER..." >&2; exit 2; }
GAMES=("$@")
EMPTY=${EMPTY:-bench/window/out/empty}
FRAMES=${FRAMES:-30}
DATA=$(mktemp -d)
RESULTS=$(mktemp -d)
trap 'rm -rf "$DATA" "$RESULTS"' EXIT
# A program as a player starts it (its own launcher); DOTNET=1 starts each through the shared
# host instead (dotnet NAME.dll, as measure.sh does: a build without the runtime inside).
program() {
  if [ "${DOTNET:-0}" = 1 ] || [ ! -x "$1/$2" ]; then echo dotnet "$1/$2.dll"; else echo "$1/$2"; fi
}
# The launch time is taken just before the program starts (FUSHENG_LAUNCHED_NS): the system
# keeps a process's start only to the hundredth of a second.
X=(xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'export FUSHENG_LAUNCHED_NS="$(date +%s%N)"; exec "$@"' launch)
echo "$(nproc) processors; load $(cut -d' ' -f1-3 /proc/loadavg); $RUNS interleaved rounds of $((${#GAMES[@]} + 1)) starts" >&2
for i in "${!GAMES[@]}"; do
  "${X[@]}" $(program "${GAMES[$i]}" Fusheng.Desktop) --data-dir "$DATA/$i" --frames 10 --measure "$RESULTS/first-$i.json" >/dev/null 2>&1
done
FONT=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["font"])' "$RESULTS/first-0.json")
kinds=(empty "${!GAMES[@]}")
for r in $(seq 1 "$RUNS"); do
  n=${#kinds[@]}
  for k in $(seq 0 $((n - 1))); do
    kind=${kinds[$(((k + r) % n))]}
    if [ "$kind" = empty ]; then
      "${X[@]}" $(program "$EMPTY" Fusheng.Bench.EmptyWindow) --frames "$FRAMES" --measure "$RESULTS/empty-$r.json" --font "$FONT" >/dev/null 2>&1
    else
      "${X[@]}" $(program "${GAMES[$kind]}" Fusheng.Desktop) --data-dir "$DATA/$kind" --frames "$FRAMES" --measure "$RESULTS/$kind-$r.json" >/dev/null 2>&1
    fi
  done
done
python3 - "$RESULTS" "$RUNS" "${GAMES[@]}" <<'PY'
import json, statistics, sys
folder, n, games = sys.argv[1], int(sys.argv[2]), sys.argv[3:]
load = lambda kind: [json.load(open(f'{folder}/{kind}-{r}.json')) for r in range(1, n + 1)]
empty = load('empty')
def spread(values):
    values = sorted(values)
    if len(values) < 2:
        return f"{values}"
    q = statistics.quantiles(values, n=4)
    return f"median {statistics.median(values):g}, quartiles {q[0]:g}..{q[2]:g}, range {values[0]:g}..{values[-1]:g}"
def marks_line(runs):
    marks = {}
    for r in runs:
        for k, v in r.get('startUpMs', {}).items():
            marks.setdefault(k, []).append(v)
    if marks:
        print("  its start, median ms since launch: " + ", ".join(f"{k} {statistics.median(v):g}" for k, v in sorted(marks.items(), key=lambda kv: statistics.median(kv[1]))))
def line(name, runs):
    print(name)
    print(f"  first frame ms: {spread([r['firstFrameMs'] for r in runs])}")
    print(f"  processor ms to it: {spread([r['firstFrameCpuMs'] for r in runs])}; compiling {spread([r['firstFrameJitMs'] for r in runs])}")
line('empty window', empty)
marks_line(empty)
for i, game in enumerate(games):
    runs = load(i)
    line(game, runs)
    print(f"  first frame / the empty window's of its round: {spread([round(g['firstFrameMs'] / e['firstFrameMs'], 3) for g, e in zip(runs, empty)])}")
    marks_line(runs)
PY
