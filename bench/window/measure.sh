#!/usr/bin/env bash
# The game's window against the empty MonoGame window, run after run in turn (interleaved, so a
# busy moment of a shared machine falls on both), medians at the end: time from process start to
# the first drawn frame, processor time per frame at the title page (the second half of the
# frames), and the managed heap there after a full collection; then the spread of the first
# frame, the processor time to it, and the ratio of each game run to the empty run before it.
#
#   bench/window/measure.sh [RUNS] [FRAMES]        default 7 runs of 1200 frames
#
# Builds both for players first (dotnet publish -r linux-x64, compiled ahead of time) into
# bench/window/out; set BUILD=0 to measure what is there. Needs xvfb-run (software GL under Xvfb).
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-7}
FRAMES=${2:-1200}
OUT=bench/window/out
RID=${RID:-linux-x64}
if [ "${BUILD:-1}" = 1 ]; then
  dotnet publish src/Fusheng.Desktop -c Release -r "$RID" --self-contained false -o "$OUT/game" >/dev/null
  dotnet publish bench/Fusheng.Bench.EmptyWindow -c Release -r "$RID" --self-contained false -o "$OUT/empty" >/dev/null
fi
DATA=$(mktemp -d)
RESULTS=$(mktemp -d)
trap 'rm -rf "$DATA" "$RESULTS"' EXIT
echo "$(nproc) processors; load $(cut -d' ' -f1-3 /proc/loadavg); $RUNS interleaved runs of $FRAMES frames" >&2
for r in $(seq 1 "$RUNS"); do
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$OUT/empty/Fusheng.Bench.EmptyWindow.dll" \
    --frames "$FRAMES" --measure "$RESULTS/empty-$r.json" >/dev/null 2>&1
  # One data folder for all runs: after the first, the game starts as a player's later starts do.
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$OUT/game/Fusheng.Desktop.dll" --data-dir "$DATA" \
    --frames "$FRAMES" --measure "$RESULTS/game-$r.json" >/dev/null 2>&1
done
python3 - "$RESULTS" <<'PY'
import glob, json, statistics, sys
folder = sys.argv[1]
keys = ['firstFrameMs', 'cpuMsPerFrame', 'wallMsPerFrame', 'heapBytes', 'largeObjectHeapBytes']
median = {}
for kind in ('empty', 'game'):
    runs = [json.load(open(f)) for f in sorted(glob.glob(f'{folder}/{kind}-*.json'))]
    median[kind] = {k: statistics.median(r[k] for r in runs) for k in keys}
    print(f"{kind:6} " + "  ".join(f"{k} {median[kind][k]:g}" for k in keys))
    print(f"       per run: cpu ms/frame {[r['cpuMsPerFrame'] for r in runs]}  first frame ms {[r['firstFrameMs'] for r in runs]}")
def spread(values):
    values = sorted(values)
    if len(values) < 2:
        return f"{values}"
    q = statistics.quantiles(values, n=4)
    return f"median {statistics.median(values):g}, quartiles {q[0]:g}..{q[2]:g}, range {values[0]:g}..{values[-1]:g}"
runs = {kind: [json.load(open(f'{folder}/{kind}-{r}.json')) for r in range(1, len(glob.glob(f'{folder}/{kind}-*.json')) + 1)]
        for kind in ('empty', 'game')}
for kind in ('empty', 'game'):
    print(f"{kind:6} first frame ms: {spread([r['firstFrameMs'] for r in runs[kind]])}")
    if all('firstFrameCpuMs' in r for r in runs[kind]):
        print(f"       processor ms to the first frame, all threads: {spread([r['firstFrameCpuMs'] for r in runs[kind]])}")
# Each game run against the empty-window run just before it, so a busy spell falls on both sides.
pairs = [g['firstFrameMs'] / e['firstFrameMs'] for g, e in zip(runs['game'], runs['empty'])]
print(f"first frame, game / empty window run by run: {spread([round(p, 3) for p in pairs])}")
g, e = median['game'], median['empty']
print(f"game / empty window: processor per frame {g['cpuMsPerFrame'] / e['cpuMsPerFrame']:.2f}x, "
      f"first frame {g['firstFrameMs'] / e['firstFrameMs']:.2f}x; game heap {g['heapBytes'] / 2**20:.1f} MiB")
PY
