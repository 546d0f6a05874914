#!/usr/bin/env bash
# The frames a player feels at the scene changes and the memory the main menu keeps, each beside its floor: the
# game runs as ./run.sh publishes it, at 540 x 960, from the boot through the terms to the menu, then PLAY and
# stage 1 into a stage, writing each frame's time and resident memory (--frame-log; the frames are stepped exactly
# and not held to the frame rate, so a frame's time is its work). The floor of a frame is the 20 ms frame of 50 fps;
# the floor of the memory is a bare Raylib-cs window's resident memory after 300 frames, read the same way. The
# memory is read in the settled menu (frame 440) and in the stage at the last frame.
# Boot to menu counts the frames from the second one (the first is bench/startup/startup.sh's) to the menu's 50th;
# menu to stage those from the tap on stage 1 (the curtain closes) to the stage's 50th.
#   bench/startup/scenes.sh [runs]        (needs a display: run under xvfb-run -a)
set -euo pipefail
cd "$(dirname "$0")/../.."
source bench/startup/lib.sh
runs=${1:-5}
build_programs
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg) (a shared machine: the frames move with it)"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The two boxes and the button of the terms, then (the menu settled) PLAY and stage 1 of world A.
play=450 stage_tap=520
taps=(--tap 200:82,420 --tap 210:82,510 --tap 220:270,658 --tap $play:270,799 --tap $stage_tap:120,308)
menu_frame=440      # the settled menu, before PLAY, where its memory is read
after=50            # frames of the new scene that still count to its change
floor_ms=20
goal_ms=33

boot=(); list=(); stage=(); over=(); game_mb=(); stage_mb=(); bare_mb=(); usual=()
for ((i = 0; i < runs; i++)); do
  rm -rf "$work/data"
  isolated out/game/Tressvane --data "$work/data" --size 540x960 --frames 700 --frame-log "$work/frames.tsv" "${taps[@]}" >/dev/null 2>&1
  read -r b l s o m g < <(awk -F'\t' -v after="$after" -v at="$menu_frame" -v play="$play" -v tap="$stage_tap" -v goal="$goal_ms" -v usual="$work/usual.txt" '
    NR == 1 { next }
    { ms[$1] = $2; scene[$1] = $3; mb[$1] = $4; n = $1 }
    $3 == "01_MainScene" && !menu { menu = $1 }
    $3 == "02_GameScene" && !game { game = $1 }
    END {
      if (!menu || !game || scene[at] != "01_MainScene" || scene[n] != "02_GameScene") { print "x x x x x x"; exit }
      for (f = 2; f <= menu + after; f++) { if (ms[f] > bm) bm = ms[f]; if (ms[f] > goal) o++ }
      for (f = play; f < tap; f++) if (ms[f] > lm) lm = ms[f]
      for (f = tap; f <= game + after && f <= n; f++) { if (ms[f] > sm) sm = ms[f]; if (ms[f] > goal) o++ }
      # The ordinary frames of the settled menu, for the load the machine had then.
      for (f = menu + after + 50; f < play; f++) print ms[f] > usual
      printf "%s %s %s %d %s %s\n", bm, lm, sm, o, mb[at], mb[n]
    }' "$work/frames.tsv")
  [[ $b != x ]] || { echo "run $((i + 1)): the menu or the stage was not reached; see $work/frames.tsv" >&2; trap - EXIT; exit 1; }
  boot+=("$b"); list+=("$l"); stage+=("$s"); usual+=("$(median < "$work/usual.txt")"); over+=("$o"); game_mb+=("$m"); stage_mb+=("$g")
  bare_mb+=("$("${bare_window[@]}" 300 2>/dev/null | awk '/resident memory/ { print $3 }')")
done

report() { # name, unit, floor, values...
  local name=$1 unit=$2 floor=$3; shift 3
  local m; m=$(printf '%s\n' "$@" | median)
  printf '%-40s %s %s (median %s), floor %s %s, ratio %s\n' "$name" "$*" "$unit" "$m" "$floor" "$unit" "$(ratio "$m" "$floor")"
}
report "longest frame, boot to menu:" ms "$floor_ms" "${boot[@]}"
report "longest frame, menu to stage:" ms "$floor_ms" "${stage[@]}"
echo "frames over $goal_ms ms at the two changes: ${over[*]}"
report "(no change) a frame of the settled menu:" ms "$floor_ms" "${usual[@]}"
report "(no change) PLAY opening the stage list:" ms "$floor_ms" "${list[@]}"
bare=$(printf '%s\n' "${bare_mb[@]}" | median)
report "resident memory in the menu:" MB "$bare" "${game_mb[@]}"
report "resident memory in the stage:" MB "$bare" "${stage_mb[@]}"
echo "bare window's resident memory: ${bare_mb[*]} MB"
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
