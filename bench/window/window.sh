#!/usr/bin/env bash
# Times the window's frame of a stage with chains of several lengths against its floor, a raw Raylib-cs program
# drawing the same visible scene (bench/WindowFrames.cs): for each length the two run in turn, each run timing
# FRAMES frames after the scene settles and printing their median. Printed: the medians of the runs and their ratio,
# the median of the ratios of runs made one after the other (a shared machine's load moves both alike), and the
# fastest run of each.
#   bench/window/window.sh [runs] [frames] [lengths...]     (needs a display: run under xvfb-run -a)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
frames=${2:-300}
shift $(( $# > 2 ? 2 : $# ))
lengths=("$@")
(( ${#lengths[@]} )) || lengths=(16 500 2000 10000)
dotnet build bench -c Release -nologo -v quiet >/dev/null
bench=bench/bin/Release/net10.0/Tressvane.Bench.dll

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
# The median frame of one run, in milliseconds.
run() { dotnet "$bench" window "$1" "$2" "$frames" 2>/dev/null | awk '/frame median/ { print $4 }'; }

for n in "${lengths[@]}"; do
  game=(); raw=()
  for ((i = 0; i < runs; i++)); do
    game+=("$(run game "$n")")
    raw+=("$(run raw "$n")")
  done
  blocks=$(dotnet "$bench" window raw "$n" 2 2>/dev/null | awk '/blocks/ { print $2; exit }')
  g=$(printf '%s\n' "${game[@]}" | median)
  r=$(printf '%s\n' "${raw[@]}" | median)
  paired=$(for ((i = 0; i < runs; i++)); do awk -v g="${game[i]}" -v r="${raw[i]}" 'BEGIN { printf "%.3f\n", g / r }'; done | median)
  gmin=$(printf '%s\n' "${game[@]}" | sort -n | head -1)
  rmin=$(printf '%s\n' "${raw[@]}" | sort -n | head -1)
  echo "$blocks blocks: the game ${game[*]} ms (median $g), raw ${raw[*]} ms (median $r), ratio $(awk -v g="$g" -v r="$r" 'BEGIN { printf "%.2f", g / r }');" \
    "paired ratio $paired; fastest $gmin / $rmin ms, ratio $(awk -v g="$gmin" -v r="$rmin" 'BEGIN { printf "%.2f", g / r }')"
done
