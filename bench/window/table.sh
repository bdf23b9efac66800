#!/usr/bin/env bash
# The window's speed figures of one build, or of two builds side by side, from one interleaved
# batch: round after round, the empty window (one label, and the floor: the title page's and the
# journal's finished pictures drawn as one opaque quad), then each build's drawn title page, its
# title page as a player runs it (the first drawn frame is taken from this start) and its drawn
# journal (the bench scene frame-journal). Medians and quartiles at the end, each game run set
# against the empty-window run of its own round. Allocation counts are exact, so alloc.sh's
# figures are added from one run of each build.
#
#   bench/window/table.sh AFTER [BEFORE] [ROUNDS] [FRAMES]      default 7 rounds of 2000 frames
#
# AFTER and BEFORE are folders of published builds (dotnet publish src/Fusheng.Desktop -c Release
# -r linux-x64 [--self-contained false] -o FOLDER; one with its own launcher is started by it); EMPTY names the empty window's published folder
# (default bench/window/out/empty, built when missing). Needs xvfb-run (software GL under Xvfb).
set -euo pipefail
cd "$(dirname "$0")/../.."
AFTER=$(realpath "$1")
BEFORE=${2:+$(realpath "$2")}
ROUNDS=${3:-7}
FRAMES=${4:-2000}
EMPTY=${EMPTY:-bench/window/out/empty}
if [ ! -f "$EMPTY/Fusheng.Bench.EmptyWindow.dll" ]; then
  dotnet publish bench/Fusheng.Bench.EmptyWindow -c Release -r linux-x64 --self-contained false -o "$EMPTY" >/dev/null
fi
DATA=$(mktemp -d)
RESULTS=$(mktemp -d)
trap 'rm -rf "$DATA" "$RESULTS"' EXIT
# The launch time is taken just before each program starts (FUSHENG_LAUNCHED_NS): the system
# keeps a process's start only to the hundredth of a second, a fifteenth of a first frame.
X=(xvfb-run -a -s "-screen 0 1920x1920x24" sh -c 'export FUSHENG_LAUNCHED_NS="$(date +%s%N)"; exec "$@"' launch)
builds=(after)
[ -n "$BEFORE" ] && builds+=(before)
folder_of() { if [ "$1" = after ]; then echo "$AFTER"; else echo "$BEFORE"; fi; }
# A build with its own launcher (the player's, the runtime inside) starts as a player starts it;
# one without through the shared host.
program() {
  if [ -x "$1/$2" ]; then echo "$1/$2"; else echo dotnet "$1/$2.dll"; fi
}
game() { program "$(folder_of "$1")" Fusheng.Desktop; }
echo "$(nproc) processors; load $(cut -d' ' -f1-3 /proc/loadavg); $ROUNDS interleaved rounds of $FRAMES frames; builds: ${builds[*]}" >&2
for b in "${builds[@]}"; do
  # After this first start each build starts as a player's later starts do.
  "${X[@]}" $(game "$b") --data-dir "$DATA/$b" --frames 60 --measure "$RESULTS/first-$b.json" >/dev/null 2>&1
done
FONT=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["font"])' "$RESULTS/first-after.json")
"${X[@]}" $(game after) --data-dir "$DATA/after" --frames "$FRAMES" --screenshot "$RESULTS/menu.png" >/dev/null 2>&1
"${X[@]}" $(game after) --data-dir "$DATA/shot" --scene frame-journal --frames 600 --screenshot "$RESULTS/journal.png" >/dev/null 2>&1
for r in $(seq 1 "$ROUNDS"); do
  "${X[@]}" $(program "$EMPTY" Fusheng.Bench.EmptyWindow) --frames "$FRAMES" --measure "$RESULTS/empty-$r.json" --font "$FONT" >/dev/null 2>&1
  "${X[@]}" $(program "$EMPTY" Fusheng.Bench.EmptyWindow) --frames "$FRAMES" --measure "$RESULTS/floor-menu-$r.json" --font "$FONT" --image "$RESULTS/menu.png" >/dev/null 2>&1
  "${X[@]}" $(program "$EMPTY" Fusheng.Bench.EmptyWindow) --frames "$FRAMES" --measure "$RESULTS/floor-journal-$r.json" --font "$FONT" --image "$RESULTS/journal.png" >/dev/null 2>&1
  for b in "${builds[@]}"; do
    "${X[@]}" $(game "$b") --data-dir "$DATA/$b" --frames "$FRAMES" --measure "$RESULTS/$b-menu-$r.json" --draw-every-frame >/dev/null 2>&1
    "${X[@]}" $(game "$b") --data-dir "$DATA/$b" --frames "$FRAMES" --measure "$RESULTS/$b-player-$r.json" >/dev/null 2>&1
    "${X[@]}" $(game "$b") --data-dir "$DATA/$b-journal" --scene frame-journal --frames "$FRAMES" --measure "$RESULTS/$b-journal-$r.json" --draw-every-frame >/dev/null 2>&1
  done
done
for b in "${builds[@]}"; do
  for scene in menu life-play; do
    extra=(--draw-every-frame)
    [ "$scene" = life-play ] && extra=(--scene life-play --draw-every-frame)
    "${X[@]}" $(game "$b") --data-dir "$DATA/alloc-$b-$scene" "${extra[@]}" --frames 2000 --measure "$RESULTS/alloc-$b-$scene.json" >/dev/null 2>&1
  done
done
python3 - "$RESULTS" "$ROUNDS" "${builds[@]}" <<'PY'
import json, statistics, sys
folder, n, builds = sys.argv[1], int(sys.argv[2]), sys.argv[3:]
def load(name): return [json.load(open(f'{folder}/{name}-{r}.json')) for r in range(1, n + 1)]
empty, floor_menu, floor_journal = load('empty'), load('floor-menu'), load('floor-journal')
def spread(values):
    values = sorted(values)
    if len(values) < 2: return f"{values}"
    q = statistics.quantiles(values, n=4)
    return f"{statistics.median(values):.3g} (quartiles {q[0]:.3g}–{q[2]:.3g})"
def med(runs, key): return statistics.median(r[key] for r in runs)
def ratio(runs, base, key): return spread([g[key] / e[key] for g, e in zip(runs, base) if e[key] > 0])
print(f"empty window, one label: processor {spread([r['cpuMsPerFrame'] for r in empty])} ms/frame, window's thread {spread([r['mainThreadMsPerFrame'] for r in empty])} ms, first frame {spread([r['firstFrameMs'] for r in empty])} ms")
for name, fl in (('title page', floor_menu), ('journal', floor_journal)):
    print(f"floor, the {name}'s picture as one quad: processor {spread([r['cpuMsPerFrame'] for r in fl])} ms ({ratio(fl, empty, 'cpuMsPerFrame')}x the label), window's thread {spread([r['mainThreadMsPerFrame'] for r in fl])} ms ({ratio(fl, empty, 'mainThreadMsPerFrame')}x)")
for b in builds:
    menu, player, journal = load(f'{b}-menu'), load(f'{b}-player'), load(f'{b}-journal')
    print(f"\n== {b}")
    print(f"| measure | {b} | against |")
    print("|---|---|---|")
    print(f"| process CPU per drawn menu frame | {spread([r['cpuMsPerFrame'] for r in menu])} ms | {ratio(menu, empty, 'cpuMsPerFrame')}x the empty window, {ratio(menu, floor_menu, 'cpuMsPerFrame')}x the floor |")
    print(f"| window's thread per drawn frame, menu | {spread([r['mainThreadMsPerFrame'] for r in menu])} ms | {ratio(menu, empty, 'mainThreadMsPerFrame')}x the empty window, {ratio(menu, floor_menu, 'mainThreadMsPerFrame')}x the floor |")
    print(f"| window's thread per drawn frame, journal | {spread([r['mainThreadMsPerFrame'] for r in journal])} ms | {ratio(journal, empty, 'mainThreadMsPerFrame')}x the empty window, {ratio(journal, floor_journal, 'mainThreadMsPerFrame')}x the floor |")
    print(f"| process CPU per drawn journal frame | {spread([r['cpuMsPerFrame'] for r in journal])} ms | {ratio(journal, empty, 'cpuMsPerFrame')}x the empty window, {ratio(journal, floor_journal, 'cpuMsPerFrame')}x the floor |")
    print(f"| first drawn frame | {spread([r['firstFrameMs'] for r in player])} ms | {ratio(player, empty, 'firstFrameMs')}x the empty window |")
    print(f"| processor / compilation to the first frame | {spread([r['firstFrameCpuMs'] for r in player])} / {spread([r.get('firstFrameJitMs', -1) for r in player])} ms | empty {spread([r['firstFrameCpuMs'] for r in empty])} / {spread([r.get('firstFrameJitMs', -1) for r in empty])} ms |")
    print(f"| menu as a player runs it | {spread([r['cpuMsPerFrame'] for r in player])} ms, {med(player, 'measuredFramesDrawn'):g} of {med(player, 'measuredFrames'):g} frames drawn | {ratio(player, empty, 'cpuMsPerFrame')}x |")
    am = json.load(open(f'{folder}/alloc-{b}-menu.json'))
    al = json.load(open(f'{folder}/alloc-{b}-life-play.json'))
    print(f"| bytes per frame at the menu (window's thread / all) | {am['allocatedBytesPerFrame']:g} / {am['allocatedBytesPerFrameAllThreads']:g} B | |")
    s = al.get('scene', {})
    print(f"| a life (life-play): median bytes per step / per frame between steps | {s.get('medianBytesPerStepFrame', -1):g} / {s.get('medianBytesPerFrameBetweenSteps', -1):g} B ({s.get('framesBetweenStepsAllocating', -1):g} of {s.get('framesBetweenSteps', -1):g} frames between steps allocate) | |")
    keys = ['drawCallsPerFrame', 'trianglesPerFrame', 'glyphQuadsPerFrame', 'textureSwitchesPerFrame', 'filledPixelsPerFrame', 'blendedPixelsPerFrame']
    for name, runs in (('menu', menu), ('journal', journal)):
        print(f"  the drawn {name} asks: " + ", ".join(f"{k.replace('PerFrame', '')} {med(runs, k):g}" for k in keys))
    print(f"  heap: menu {med(player, 'heapBytes') / 2**20:.2f} MiB, journal scene {med(journal, 'heapBytes') / 2**20:.2f} MiB")
PY
