#!/usr/bin/env bash
# The game's window against the empty MonoGame window, run after run in turn (interleaved, so a
# busy moment of a shared machine falls on both), medians at the end. The headline is a drawn
# frame: processor time of the whole process per frame at the title page with every frame drawn
# and presented (--draw-every-frame) against the empty window's frame of one label, with the
# window's own thread beside it; then the figure as a player runs it (frames like the one on
# screen are left undrawn), the time from process start to the first drawn frame, the managed
# heap after a full collection, what the game asks of the driver per frame and the bytes it
# allocates; then the spread of each ratio run by run. The empty window draws with the game's
# own font (the face the game's first run names).
#
#   bench/window/measure.sh [RUNS] [FRAMES]        default 7 rounds of 3000 frames (three runs a round; the title page unlocks in the first half)
#
# Builds both first into bench/window/out: the game as players get it (dotnet publish -r
# linux-x64: the runtime inside, compiled ahead of time as one image; SELF_CONTAINED=false for a
# build on the machine's runtime), the empty window on the machine's runtime. BUILD=0 measures
# what is there; GAME and EMPTY name other published folders (a build of another commit, say),
# measured as they are.
# Each program is started by its own launcher, the launch time taken just before
# (FUSHENG_LAUNCHED_NS: the system keeps a process's start only to the hundredth of a second).
# Needs xvfb-run (software GL under Xvfb).
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-7}
FRAMES=${2:-3000}
OUT=bench/window/out
RID=${RID:-linux-x64}
# Folders named from outside are measured as they are, never built into.
if [ -n "${GAME:-}${EMPTY:-}" ]; then BUILD=0; fi
GAME=${GAME:-$OUT/game}
EMPTY=${EMPTY:-$OUT/empty}
if [ "${BUILD:-1}" = 1 ]; then
  rm -rf "$OUT/game" "$OUT/empty" # a build of the other kind leaves files a publish does not replace
  dotnet publish src/Fusheng.Desktop -c Release -r "$RID" ${SELF_CONTAINED:+--self-contained "$SELF_CONTAINED"} -o "$GAME" >/dev/null
  dotnet publish bench/Fusheng.Bench.EmptyWindow -c Release -r "$RID" --self-contained false -o "$EMPTY" >/dev/null
fi
X=(xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'export FUSHENG_LAUNCHED_NS="$(date +%s%N)"; exec "$@"' launch)
DATA=$(mktemp -d)
RESULTS=$(mktemp -d)
trap 'rm -rf "$DATA" "$RESULTS"' EXIT
echo "$(nproc) processors; load $(cut -d' ' -f1-3 /proc/loadavg); $RUNS interleaved runs of $FRAMES frames" >&2
# One data folder for all runs: after this first one, the game starts as a player's later starts
# do. It also names the font the empty window is to draw with.
"${X[@]}" "$GAME/Fusheng.Desktop" --data-dir "$DATA" \
  --frames 60 --measure "$RESULTS/first.json" >/dev/null 2>&1
FONT=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["font"])' "$RESULTS/first.json")
# The floor: the title page's finished picture, drawn by the empty window as one opaque quad.
"${X[@]}" "$GAME/Fusheng.Desktop" --data-dir "$DATA" \
  --frames "$FRAMES" --screenshot "$RESULTS/menu.png" >/dev/null 2>&1
for r in $(seq 1 "$RUNS"); do
  "${X[@]}" "$EMPTY/Fusheng.Bench.EmptyWindow" \
    --frames "$FRAMES" --measure "$RESULTS/empty-$r.json" --font "$FONT" >/dev/null 2>&1
  "${X[@]}" "$EMPTY/Fusheng.Bench.EmptyWindow" \
    --frames "$FRAMES" --measure "$RESULTS/floor-$r.json" --font "$FONT" --image "$RESULTS/menu.png" >/dev/null 2>&1
  "${X[@]}" "$GAME/Fusheng.Desktop" --data-dir "$DATA" \
    --frames "$FRAMES" --measure "$RESULTS/drawn-$r.json" --draw-every-frame >/dev/null 2>&1
  "${X[@]}" "$GAME/Fusheng.Desktop" --data-dir "$DATA" \
    --frames "$FRAMES" --measure "$RESULTS/game-$r.json" >/dev/null 2>&1
done
python3 - "$RESULTS" "$RUNS" "$FONT" <<'PY'
import json, statistics, sys
folder, n, font = sys.argv[1], int(sys.argv[2]), sys.argv[3]
runs = {kind: [json.load(open(f'{folder}/{kind}-{r}.json')) for r in range(1, n + 1)] for kind in ('empty', 'floor', 'drawn', 'game')}
def med(kind, key):
    return statistics.median(r.get(key, -1) for r in runs[kind])
def spread(values):
    values = sorted(values)
    if len(values) < 2:
        return f"{values}"
    q = statistics.quantiles(values, n=4)
    return f"median {statistics.median(values):g}, quartiles {q[0]:g}..{q[2]:g}, range {values[0]:g}..{values[-1]:g}"
def ratios(kind, key, base='empty'):
    # Each game run against the empty-window run of its round, so a busy spell falls on both sides.
    return [round(g[key] / e[key], 3) for g, e in zip(runs[kind], runs[base]) if e.get(key, 0) > 0 and g.get(key, -1) >= 0]
print(f"font {font}")
drawn = med('drawn', 'cpuMsPerFrame') / med('empty', 'cpuMsPerFrame')
skipped = med('game', 'cpuMsPerFrame') / med('empty', 'cpuMsPerFrame')
main = med('drawn', 'mainThreadMsPerFrame') / med('empty', 'mainThreadMsPerFrame') if med('empty', 'mainThreadMsPerFrame') > 0 else float('nan')
print(f"A DRAWN MENU FRAME: {drawn:.2f}x the empty window's ({med('drawn', 'cpuMsPerFrame'):g} against {med('empty', 'cpuMsPerFrame'):g} ms of processor, all threads); "
      f"the window's thread {main:.2f}x ({med('drawn', 'mainThreadMsPerFrame'):g} against {med('empty', 'mainThreadMsPerFrame'):g} ms); "
      f"as a player runs it (unchanged frames undrawn) {skipped:.2f}x ({med('game', 'cpuMsPerFrame'):g} ms, {med('game', 'measuredFramesDrawn'):g} of {med('game', 'measuredFrames'):g} drawn)")
print(f"  drawn / empty, run by run: {spread(ratios('drawn', 'cpuMsPerFrame'))}; window's thread {spread(ratios('drawn', 'mainThreadMsPerFrame'))}")
print(f"  undrawn / empty, run by run: {spread(ratios('game', 'cpuMsPerFrame'))}")
floor = med('floor', 'cpuMsPerFrame')
print(f"the floor (the page's picture as one opaque quad): {floor:g} ms, {floor / med('empty', 'cpuMsPerFrame'):.2f}x the empty window's label; "
      f"the drawn frame is {med('drawn', 'cpuMsPerFrame') / floor:.2f}x the floor (run by run {spread(ratios('drawn', 'cpuMsPerFrame', 'floor'))})")
floor_main = med('floor', 'mainThreadMsPerFrame')
if floor_main > 0:
    print(f"  the floor's window thread: {floor_main:g} ms, {floor_main / med('empty', 'mainThreadMsPerFrame'):.2f}x the empty window's; "
          f"the drawn frame's is {med('drawn', 'mainThreadMsPerFrame') / floor_main:.2f}x it (run by run {spread(ratios('drawn', 'mainThreadMsPerFrame', 'floor'))})")
threads = sorted({r.get('rasteriserThreads', 0) for r in runs['drawn']})
print(f"  the game's software rasteriser threads: {', '.join(str(t) for t in threads if t) or 'the driver default'} (the empty window: the driver default, one a processor)")
print(f"first frame: {med('game', 'firstFrameMs') / med('empty', 'firstFrameMs'):.2f}x ({med('game', 'firstFrameMs'):g} against {med('empty', 'firstFrameMs'):g} ms); run by run {spread(ratios('game', 'firstFrameMs'))}")
print(f"  processor to the first frame, all threads: game {spread([r['firstFrameCpuMs'] for r in runs['game']])}; empty {spread([r['firstFrameCpuMs'] for r in runs['empty']])}")
print(f"  compiling to the first frame: game {spread([r['firstFrameJitMs'] for r in runs['game']])}; empty {spread([r['firstFrameJitMs'] for r in runs['empty']])}")
print(f"heap: game {med('game', 'heapBytes') / 2**20:.1f} MiB, empty {med('empty', 'heapBytes') / 2**20:.1f} MiB")
keys = ['drawCallsPerFrame', 'textureSwitchesPerFrame', 'blendChangesPerFrame', 'glyphQuadsPerFrame', 'filledPixelsPerFrame', 'blendedPixelsPerFrame']
print("the drawn menu frame asks: " + ", ".join(f"{k.replace('PerFrame', '')} {med('drawn', k):g}" for k in keys))
print(f"bytes allocated per frame: drawn menu {med('drawn', 'allocatedBytesPerFrame'):g} on the window's thread, "
      f"{med('drawn', 'allocatedBytesPerFrameAllThreads'):g} all threads; empty window {med('empty', 'allocatedBytesPerFrame'):g} / {med('empty', 'allocatedBytesPerFrameAllThreads'):g}")
PY
