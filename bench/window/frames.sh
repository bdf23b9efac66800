#!/usr/bin/env bash
# Two scenes of the screen bench in the game's real window, run after run in turn (interleaved,
# so a busy moment of a shared machine falls on both), both drawing and presenting every frame
# (--draw-every-frame; the window leaves a frame like the last one undrawn otherwise): processor
# time of the whole process per frame over the second half of the frames (the loop's step, the
# layout, the renderer's draw calls, the present), medians, their spread and the ratio of each
# run of SCENE to the run of BASE just before it.
#
#   bench/window/frames.sh [RUNS] [FRAMES]        default 7 runs of 1200 frames
#
# BASE and SCENE name the scenes (default frame-label, an empty scene with one label, against
# frame-journal, the journal holding a thousand entries adding one every frame); BASE_WINDOW and
# SCENE_WINDOW their window sizes (default the game's own), so one scene can be measured against
# itself in two window shapes:
#
#   BASE=frame-journal BASE_WINDOW=1080x1920 SCENE=frame-journal SCENE_WINDOW=1920x1080 bench/window/frames.sh
#
# Builds the game
# as measure.sh does into bench/window/out/game; set BUILD=0 to measure what is there. Needs
# xvfb-run (software GL under Xvfb).
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-7}
FRAMES=${2:-1200}
BASE=${BASE:-frame-label}
SCENE=${SCENE:-frame-journal}
BASE_WINDOW=${BASE_WINDOW:-}
SCENE_WINDOW=${SCENE_WINDOW:-}
OUT=bench/window/out
RID=${RID:-linux-x64}
if [ "${BUILD:-1}" = 1 ]; then
  dotnet publish src/Fusheng.Desktop -c Release -r "$RID" --self-contained false -o "$OUT/game" >/dev/null
fi
DATA=$(mktemp -d)
RESULTS=$(mktemp -d)
trap 'rm -rf "$DATA" "$RESULTS"' EXIT
echo "$(nproc) processors; load $(cut -d' ' -f1-3 /proc/loadavg); $RUNS interleaved runs of $FRAMES frames, $BASE ${BASE_WINDOW:-} against $SCENE ${SCENE_WINDOW:-}" >&2
for r in $(seq 1 "$RUNS"); do
  for kind in base scene; do
    name=$BASE
    window=$BASE_WINDOW
    if [ "$kind" = scene ]; then name=$SCENE; window=$SCENE_WINDOW; fi
    xvfb-run -a -s "-screen 0 1920x1920x24" dotnet "$OUT/game/Fusheng.Desktop.dll" --data-dir "$DATA/$kind" \
      --scene "$name" ${window:+--window "$window"} --frames "$FRAMES" --measure "$RESULTS/$kind-$r.json" --draw-every-frame >/dev/null 2>&1
  done
done
python3 - "$RESULTS" "$RUNS" "$BASE${BASE_WINDOW:+ $BASE_WINDOW}" "$SCENE${SCENE_WINDOW:+ $SCENE_WINDOW}" <<'PY'
import json, statistics, sys
folder, runs, names = sys.argv[1], int(sys.argv[2]), {'base': sys.argv[3], 'scene': sys.argv[4]}
data = {kind: [json.load(open(f'{folder}/{kind}-{r}.json')) for r in range(1, runs + 1)] for kind in names}
def spread(values):
    values = sorted(values)
    if len(values) < 2:
        return f"{values}"
    q = statistics.quantiles(values, n=4)
    return f"median {statistics.median(values):g}, quartiles {q[0]:g}..{q[2]:g}, range {values[0]:g}..{values[-1]:g}"
for kind, name in names.items():
    rs = data[kind]
    drawn = sorted({r['measuredFramesDrawn'] for r in rs})
    print(f"{name:24} cpu ms/frame: {spread([r['cpuMsPerFrame'] for r in rs])}")
    print(f"{'':24} wall ms/frame: {spread([r['wallMsPerFrame'] for r in rs])}")
    print(f"{'':24} window's thread ms/frame: {spread([r.get('mainThreadMsPerFrame', -1) for r in rs])}")
    print(f"{'':24} per run {[r['cpuMsPerFrame'] for r in rs]}; measured frames {rs[0]['measuredFrames']}, drawn {drawn}; heap {statistics.median(r['heapBytes'] for r in rs) / 2**20:.1f} MiB")
pairs = [s['cpuMsPerFrame'] / b['cpuMsPerFrame'] for s, b in zip(data['scene'], data['base'])]
print(f"{names['scene']} / {names['base']}, cpu per frame run by run: {spread([round(p, 3) for p in pairs])}")
medians = {kind: statistics.median(r['cpuMsPerFrame'] for r in data[kind]) for kind in names}
print(f"{names['scene']} / {names['base']}: processor per frame {medians['scene'] / medians['base']:.2f}x (medians)")
PY
