#!/usr/bin/env bash
# Runs the game's arena combat and the bare raylib floor alternately under one Xvfb server and prints
# two ratios of main-thread CPU per frame: before the present, and the whole frame (before + in it).
# Usage: bench/frame-floor.sh [ROUNDS] [OTHER_BUILD_FOLDER]
#                                       (default 3; each game run is 1800 frames, its first 600 left out; the floor
#                                        replays the 1200 frames the recording run drew there, each once after its
#                                        own first 60; with a second folder, a copy of another build's
#                                        src/Vornel.Desktop/bin/Release/net10.0, each round runs that build's arena
#                                        too, after this one's and the floor's, and prints its lines against the
#                                        same floor run, marked "other")
#        bench/frame-floor.sh --two-minutes   (the published ReadyToRun build for 7200 frames, then the floor for
#                                              7200; prints the frames over 20 ms of each after the first second)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${TMPDIR:-/tmp}/vornel-floor"
mkdir -p "$out"
dotnet build -c Release bench/FrameFloor >/dev/null
floor="bench/FrameFloor/bin/Release/net10.0/FrameFloor"
export MALLOC_TRIM_THRESHOLD_=268435456 MALLOC_MMAP_THRESHOLD_=268435456
# Every game run (and the recording) plays the same arena: its random draws are seeded.
export VORNEL_SEED="${VORNEL_SEED:-7}"

if [ "${1:-}" = "--two-minutes" ]; then
  game_dir="$out/publish"
  dotnet publish src/Vornel.Desktop -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true '-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3' -o "$game_dir" >/dev/null
  xvfb-run -a -s '-screen 0 1280x1024x24' bash -c "
    set -e
    cd '$game_dir'
    VORNEL_DATA_DIR='$out/data' VORNEL_SCENE=Arena VORNEL_DRAW_RECORD='$out/draws.txt' VORNEL_QUIT_AFTER_FRAMES=905 ./Vornel.Desktop >/dev/null 2>&1
    VORNEL_DATA_DIR='$out/data' VORNEL_SCENE=Arena VORNEL_FRAME_STATS='$out/game-2min.txt' VORNEL_QUIT_AFTER_FRAMES=7200 ./Vornel.Desktop >/dev/null 2>&1
    cd - >/dev/null
    '$floor' '$out/draws.txt' '$out/floor-2min.txt' 7200
  "
  for who in game floor; do
    printf '%-5s ' "$who"; grep -m1 'over 20 ms' "$out/$who-2min.txt"
    printf '      '; grep -m1 'wall ms' "$out/$who-2min.txt"
  done
  echo "(summaries: $out/game-2min.txt, $out/floor-2min.txt)"
  exit 0
fi

rounds="${1:-3}"
other_dir="${2:-}"
if [ -n "$other_dir" ]; then
  other_dir="$(cd "$other_dir" && pwd)"
  [ -x "$other_dir/Vornel.Desktop" ] || { echo "no Vornel.Desktop in $other_dir" >&2; exit 1; }
fi
dotnet build -c Release src/Vornel.Desktop >/dev/null
game_dir="src/Vornel.Desktop/bin/Release/net10.0"

# (glibc's thresholds are pinned above: the software driver allocates every frame; without them glibc trims
# or maps by chance and one of the two pays page faults the other does not.)

xvfb-run -a -s '-screen 0 1280x1024x24' bash -c "
  set -e
  # The arena's frames 600 to 1800 (its first fights and the stages after them), recorded once from the game's own
  # draw calls: the same frames the game's runs are measured over.
  (cd '$game_dir' && VORNEL_SCENE=Arena VORNEL_DRAW_RECORD='$out/draws.txt' VORNEL_QUIT_AFTER_FRAMES=1805 ./Vornel.Desktop >/dev/null 2>&1)
  for i in \$(seq 1 $rounds); do
    (cd '$game_dir' && VORNEL_SCENE=Arena VORNEL_FRAME_STATS='$out/game-'\$i'.txt' VORNEL_FRAME_STATS_SKIP=600 VORNEL_QUIT_AFTER_FRAMES=1800 ./Vornel.Desktop >/dev/null 2>&1)
    '$floor' '$out/draws.txt' '$out/floor-'\$i'.txt' 1260
    if [ -n '$other_dir' ]; then
      (cd '$other_dir' && VORNEL_SCENE=Arena VORNEL_FRAME_STATS='$out/other-'\$i'.txt' VORNEL_FRAME_STATS_SKIP=600 VORNEL_QUIT_AFTER_FRAMES=1800 ./Vornel.Desktop >/dev/null 2>&1)
    fi
  done
"

# Mean (or median) of a row of the first table ([all]) in a summary; phase_mean takes the row of one phase's table.
mean() { awk -v row="$2" '$0 ~ row { print $(NF-3); exit }' "$1"; }
median() { awk -v row="$2" '$0 ~ row { print $(NF-2); exit }' "$1"; }
phase_mean() { awk -v phase="[$2]" -v row="$3" 'index($0, phase) == 1 { on = 1; next } /^\[/ { on = 0 } on && $0 ~ row { print $(NF-3); exit }' "$1"; }
# One round's lines: a game's summary against the floor's.
report() {
  local i="$1" game="$2" floor="$3" label="$4"
  gb=$(mean "$game" "cpu before present"); gp=$(mean "$game" "cpu in present")
  fb=$(mean "$floor" "cpu before present"); fp=$(mean "$floor" "cpu in present")
  gm=$(median "$game" "cpu before present"); fm=$(median "$floor" "cpu before present")
  awk -v i="$i" -v label="$label" -v gb="$gb" -v gp="$gp" -v fb="$fb" -v fp="$fp" -v gm="$gm" -v fm="$fm" 'BEGIN {
    printf "round %d%s: game %.3f + %.3f ms, floor %.3f + %.3f ms; before the present %.2f x, whole frame %.2f x (medians before the present %.3f and %.3f ms: %.2f x)\n",
      i, label, gb, gp, fb, fp, gb / fb, (gb + gp) / (fb + fp), gm, fm, gm / fm }'
  # The combat frames alone, each side's own [Arena combat] table (the floor's frames carry the phase the game drew them in).
  cb=$(phase_mean "$game" "Arena combat" "cpu before present"); cp=$(phase_mean "$game" "Arena combat" "cpu in present")
  cs=$(phase_mean "$game" "Arena combat" "engine steps"); cw=$(phase_mean "$game" "Arena combat" "draw walk")
  kb=$(phase_mean "$floor" "Arena combat" "cpu before present"); kp=$(phase_mean "$floor" "Arena combat" "cpu in present")
  if [ -n "$cb" ] && [ -n "$kb" ]; then
    awk -v cb="$cb" -v cp="$cp" -v cs="$cs" -v cw="$cw" -v kb="$kb" -v kp="$kp" 'BEGIN {
      printf "         combat frames: game %.3f + %.3f ms (engine steps %.3f, draw walk %.3f), floor %.3f + %.3f ms; before the present %.2f x, whole frame %.2f x\n",
        cb, cp, cs, cw, kb, kp, cb / kb, (cb + cp) / (kb + kp) }'
  fi
}
for i in $(seq 1 "$rounds"); do
  report "$i" "$out/game-$i.txt" "$out/floor-$i.txt" ""
  if [ -n "$other_dir" ]; then
    report "$i" "$out/other-$i.txt" "$out/floor-$i.txt" " other"
  fi
done
uptime
