#!/usr/bin/env bash
# Two builds of the game side by side, run after run in turn (interleaved, so a busy moment of a
# shared machine falls on both), each drawing and presenting every frame of the same page: the
# processor time of the whole process per frame over the second half of the frames, medians, the
# spread of the run-by-run ratio B/A, and what each build asked of the driver per frame (draw
# calls, state changes, glyph quads, pixels filled and blended).
#
#   bench/window/compare.sh A_FOLDER B_FOLDER [RUNS] [FRAMES]      default 7 runs of 1500 frames
#
# The folders hold published builds (dotnet publish src/Fusheng.Desktop -c Release -r linux-x64
# --self-contained false -o FOLDER). SCENE names a bench scene (default: the title page),
# WINDOW a window size. Needs xvfb-run (software GL under Xvfb).
set -euo pipefail
A=$1
B=$2
RUNS=${3:-7}
FRAMES=${4:-1500}
SCENE=${SCENE:-}
WINDOW=${WINDOW:-}
DATA=$(mktemp -d)
RESULTS=$(mktemp -d)
trap 'rm -rf "$DATA" "$RESULTS"' EXIT
echo "$(nproc) processors; load $(cut -d' ' -f1-3 /proc/loadavg); $RUNS interleaved runs of $FRAMES frames${SCENE:+ of $SCENE}${WINDOW:+ at $WINDOW}" >&2
for r in $(seq 1 "$RUNS"); do
  for kind in a b; do
    folder=$A
    if [ "$kind" = b ]; then folder=$B; fi
    xvfb-run -a -s "-screen 0 1920x1920x24" dotnet "$folder/Fusheng.Desktop.dll" --data-dir "$DATA/$kind" \
      ${SCENE:+--scene "$SCENE"} ${WINDOW:+--window "$WINDOW"} --frames "$FRAMES" --measure "$RESULTS/$kind-$r.json" --draw-every-frame >/dev/null 2>&1
  done
done
python3 - "$RESULTS" "$RUNS" <<'PY'
import json, statistics, sys
folder, runs = sys.argv[1], int(sys.argv[2])
data = {k: [json.load(open(f'{folder}/{k}-{r}.json')) for r in range(1, runs + 1)] for k in 'ab'}
def spread(values):
    values = sorted(values)
    if len(values) < 2:
        return f"{values}"
    q = statistics.quantiles(values, n=4)
    return f"median {statistics.median(values):g}, quartiles {q[0]:g}..{q[2]:g}, range {values[0]:g}..{values[-1]:g}"
figures = ['drawCallsPerFrame', 'textureSwitchesPerFrame', 'blendChangesPerFrame', 'scissorChangesPerFrame',
           'shaderSwitchesPerFrame', 'glyphQuadsPerFrame', 'filledPixelsPerFrame', 'blendedPixelsPerFrame', 'allocatedBytesPerFrame']
for k in 'ab':
    rs = data[k]
    print(f"{k.upper()} cpu ms/frame: {spread([r['cpuMsPerFrame'] for r in rs])}")
    print(f"  wall ms/frame: {spread([r['wallMsPerFrame'] for r in rs])}")
    print(f"  window's thread ms/frame: {spread([r.get('mainThreadMsPerFrame', -1) for r in rs])}")
    print("  " + ", ".join(f"{f.replace('PerFrame', '')} {statistics.median(r.get(f, 0) for r in rs):g}" for f in figures))
pairs = [b['cpuMsPerFrame'] / a['cpuMsPerFrame'] for a, b in zip(data['a'], data['b'])]
print(f"B / A, cpu per frame run by run: {spread([round(p, 3) for p in pairs])}")
main = [b['mainThreadMsPerFrame'] / a['mainThreadMsPerFrame'] for a, b in zip(data['a'], data['b']) if a.get('mainThreadMsPerFrame', -1) > 0 and b.get('mainThreadMsPerFrame', -1) > 0]
if main:
    print(f"B / A, the window's thread per frame run by run: {spread([round(p, 3) for p in main])}")
PY
