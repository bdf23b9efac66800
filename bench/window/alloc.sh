#!/usr/bin/env bash
# Bytes the real window allocates per frame, checked against small bounds: the title page at rest
# (drawing every frame) and a life stepped by the bench scene life-play (Space every second frame,
# measured after its first steps until the life ends). Allocation counts are exact, so one run of
# each is enough on a busy machine; the figures come from --measure's JSON (allocatedBytesPerFrame
# is the window's thread, allocatedBytesPerFrameAllThreads the whole process; the life's own under
# "scene"). Exits 1 when a bound is passed.
#
#   bench/window/alloc.sh                     MENU_FRAMES (3000) and LIFE_FRAMES (2000) to change the runs
#
# Bounds (bytes): MENU_BOUND per frame on the window's thread (8) and MENU_ALL_BOUND for every
# thread (32); between a life's steps the median frame allocates nothing and at most
# BETWEEN_SHARE of them (0.05) allocate at all (a buffer growing to a longer journal); a step's
# frame at most STEP_BOUND at the median (4096: the journal's new entry is most of it; the
# archive's entry and the run file 160 B).
#
# Builds the game as measure.sh does into bench/window/out/game; set BUILD=0 to measure what is
# there. Needs xvfb-run (software GL under Xvfb).
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT=bench/window/out
RID=${RID:-linux-x64}
if [ "${BUILD:-1}" = 1 ]; then
  dotnet publish src/Fusheng.Desktop -c Release -r "$RID" --self-contained false -o "$OUT/game" >/dev/null
fi
DATA=$(mktemp -d)
RESULTS=$(mktemp -d)
trap 'rm -rf "$DATA" "$RESULTS"' EXIT
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$OUT/game/Fusheng.Desktop.dll" --data-dir "$DATA/menu" \
  --frames "${MENU_FRAMES:-3000}" --measure "$RESULTS/menu.json" --draw-every-frame >/dev/null 2>&1
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$OUT/game/Fusheng.Desktop.dll" --data-dir "$DATA/life" --scene life-play \
  --frames "${LIFE_FRAMES:-2000}" --measure "$RESULTS/life.json" --draw-every-frame >/dev/null 2>&1
python3 - "$RESULTS" "${MENU_BOUND:-8}" "${MENU_ALL_BOUND:-32}" "${BETWEEN_SHARE:-0.05}" "${STEP_BOUND:-4096}" <<'PY'
import json, sys
folder, menu_bound, menu_all_bound, between_share, step_bound = sys.argv[1], float(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4]), float(sys.argv[5])
menu = json.load(open(f'{folder}/menu.json'))
life = json.load(open(f'{folder}/life.json'))
scene = life.get('scene', {})
failures = []
def check(ok, what):
    print(('ok    ' if ok else 'FAIL  ') + what)
    if not ok: failures.append(what)
print(f"menu: {menu['measuredFrames']} frames, {menu['allocatedBytesPerFrame']} B per frame on the window's thread "
      f"({menu['framesAllocating']} frames allocating, at most {menu['mostBytesInAFrame']} B), "
      f"{menu['allocatedBytesPerFrameAllThreads']} B all threads")
check(menu['allocatedBytesPerFrame'] <= menu_bound, f"menu: window thread {menu['allocatedBytesPerFrame']} <= {menu_bound:g} B per frame")
check(menu['allocatedBytesPerFrameAllThreads'] <= menu_all_bound, f"menu: all threads {menu['allocatedBytesPerFrameAllThreads']} <= {menu_all_bound:g} B per frame")
print("life: " + ", ".join(f"{k} {v:g}" for k, v in sorted(scene.items())))
between = scene.get('framesBetweenSteps', 0)
check(scene.get('stepFrames', 0) >= 10 and between >= 10, f"life: measured {scene.get('stepFrames', 0):g} steps and {between:g} frames between them (10 of each at least)")
check(scene.get('medianBytesPerFrameBetweenSteps', 1) == 0, "life: the median frame between steps allocates nothing")
share = scene.get('framesBetweenStepsAllocating', between) / max(1, between)
check(share <= between_share, f"life: {share:.3f} of the frames between steps allocate (at most {between_share:g})")
check(scene.get('medianBytesPerStepFrame', step_bound + 1) <= step_bound, f"life: a step's frame {scene.get('medianBytesPerStepFrame', 0):g} <= {step_bound:g} B at the median")
sys.exit(1 if failures else 0)
PY
