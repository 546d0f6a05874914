#!/usr/bin/env bash
# Times the window's frame of a stage with chains of several lengths against its floor, a raw Raylib-cs program
# drawing the same visible scene (bench/WindowFrames.cs): for each length the two run in turn, each run timing
# FRAMES frames after the scene settles and printing their median; the medians of the runs are compared.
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
  echo "$blocks blocks: the game ${game[*]} ms (median $g), raw ${raw[*]} ms (median $r), ratio $(awk -v g="$g" -v r="$r" 'BEGIN { printf "%.2f", g / r }')"
done
