#!/usr/bin/env bash
# Times the program's first drawn frame against a bare window's (the floor): both are started in turn, each run
# timed from its launch to the line it prints after its first frame, and the medians compared. The game is started
# as ./run.sh starts it (only a fresh data folder is given) and stopped once it has printed that line.
#   bench/startup/startup.sh [runs]        (needs a display: run under xvfb-run -a)
set -euo pipefail
cd "$(dirname "$0")/../.."
source bench/startup/lib.sh
runs=${1:-15}
build_programs
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# Milliseconds from launching the command to its "first frame drawn" line; the command is stopped then.
first_frame() {
  local start end="" line
  start=$(date +%s%N)
  coproc RUN { exec "$@" 2>&1; }
  local pid=$RUN_PID
  while IFS= read -r line <&"${RUN[0]}"; do
    if [[ $line == *"first frame drawn"* ]]; then end=$(date +%s%N); kill "$pid" 2>/dev/null || true; break; fi
  done
  wait "$pid" 2>/dev/null || true
  [[ -n $end ]] || { echo "no first frame from: $*" >&2; exit 1; }
  echo $(( (end - start) / 1000000 ))
}

bare=(); game=()
for ((i = 0; i < runs; i++)); do
  bare+=("$(first_frame "${bare_window[@]}")")
  rm -rf "$data"/*
  game+=("$(first_frame out/game/Tressvane --data "$data")")
done
b=$(printf '%s\n' "${bare[@]}" | median)
g=$(printf '%s\n' "${game[@]}" | median)
echo "bare window: ${bare[*]} ms (median $b)"
echo "the game:    ${game[*]} ms (median $g)"
echo "ratio $(ratio "$g" "$b")"
