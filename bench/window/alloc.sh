#!/usr/bin/env bash
# Bytes the real window allocates per frame, checked against small bounds: the title page at rest
# (drawing every frame) and a life stepped by the bench scene life-play (Space every second frame,
# measured after its first steps until the life ends), the first of a fresh process and, with
# life-play-third, the third (two played to their end before it in the same process). Allocation counts are exact, so one run of
# each is enough on a busy machine; the figures come from --measure's JSON (allocatedBytesPerFrame
# is the window's thread, allocatedBytesPerFrameAllThreads the whole process; the life's own under
# "scene"). Exits 1 when a bound is passed.
#
#   bench/window/alloc.sh                     MENU_FRAMES (3000), LIFE_FRAMES (2000) and LIFE3_FRAMES (6000) to change the runs
#
# Bounds (bytes): MENU_BOUND per frame on the window's thread (8) and MENU_ALL_BOUND for every
# thread (32); between a life's steps the median frame allocates nothing and at most
# BETWEEN_SHARE of them (0.05) allocate at all (a buffer growing to a longer journal); a step's
# frame at most STEP_BOUND at the median (2048: most of it the font's caches meeting the new
# entry's characters and letter pairs for the first time; the run file 160 B). The third life's
# step frame, the font's caches grown by then, at most WARM_STEP_BOUND at the median (512: the run
# file's 160 B and what a third life still meets for the first time).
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
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$OUT/game/Fusheng.Desktop.dll" --data-dir "$DATA/life3" --scene life-play-third \
  --frames "${LIFE3_FRAMES:-6000}" --measure "$RESULTS/life3.json" --draw-every-frame >/dev/null 2>&1
python3 - "$RESULTS" "${MENU_BOUND:-8}" "${MENU_ALL_BOUND:-32}" "${BETWEEN_SHARE:-0.05}" "${STEP_BOUND:-2048}" "${WARM_STEP_BOUND:-512}" <<'PY'
import json, sys
folder, menu_bound, menu_all_bound, between_share, step_bound, warm_step_bound = sys.argv[1], float(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4]), float(sys.argv[5]), float(sys.argv[6])
menu = json.load(open(f'{folder}/menu.json'))
failures = []
def check(ok, what):
    print(('ok    ' if ok else 'FAIL  ') + what)
    if not ok: failures.append(what)
print(f"menu: {menu['measuredFrames']} frames, {menu['allocatedBytesPerFrame']} B per frame on the window's thread "
      f"({menu['framesAllocating']} frames allocating, at most {menu['mostBytesInAFrame']} B), "
      f"{menu['allocatedBytesPerFrameAllThreads']} B all threads")
check(menu['allocatedBytesPerFrame'] <= menu_bound, f"menu: window thread {menu['allocatedBytesPerFrame']} <= {menu_bound:g} B per frame")
check(menu['allocatedBytesPerFrameAllThreads'] <= menu_all_bound, f"menu: all threads {menu['allocatedBytesPerFrameAllThreads']} <= {menu_all_bound:g} B per frame")
def check_life(name, file, bound, warm):
    scene = json.load(open(f'{folder}/{file}')).get('scene', {})
    print(f"{name}: " + ", ".join(f"{k} {v:g}" for k, v in sorted(scene.items())))
    check(scene.get('warmLives', 0) == warm, f"{name}: {warm} lives played before the one measured")
    between = scene.get('framesBetweenSteps', 0)
    check(scene.get('stepFrames', 0) >= 10 and between >= 10, f"{name}: measured {scene.get('stepFrames', 0):g} steps and {between:g} frames between them (10 of each at least)")
    check(scene.get('medianBytesPerFrameBetweenSteps', 1) == 0, f"{name}: the median frame between steps allocates nothing")
    share = scene.get('framesBetweenStepsAllocating', between) / max(1, between)
    check(share <= between_share, f"{name}: {share:.3f} of the frames between steps allocate (at most {between_share:g})")
    check(scene.get('medianBytesPerStepFrame', bound + 1) <= bound, f"{name}: a step's frame {scene.get('medianBytesPerStepFrame', 0):g} <= {bound:g} B at the median")
check_life("life", "life.json", step_bound, 0)
check_life("third life", "life3.json", warm_step_bound, 2)
sys.exit(1 if failures else 0)
PY
