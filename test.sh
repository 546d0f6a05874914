#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: without one, Xvfb provides it.
# Installs what the machine lacks first (as ./run.sh does), Xvfb included.
set -euo pipefail
cd "$(dirname "$0")"
[ -n "${TRESSVANE_NO_XVFB:-}" ] || tools/install-deps.sh --tests
log=$(mktemp)
display=$(mktemp)
# The tests get a temporary folder of their own: what they leave in it is named below and fails the run (the empty
# folders the dotnet tools leave aside), and the folder is removed at the end.
tmp=$(mktemp -d)
xvfb=""
trap 'rm -f "$log" "$display"; rm -rf "$tmp"; [ -z "$xvfb" ] || kill "$xvfb" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ] && [ -z "${TRESSVANE_NO_XVFB:-}" ]; then
  if command -v Xvfb >/dev/null 2>&1; then
    # Xvfb chooses a free display itself and writes its number out, so two runs side by side never take the same one.
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$display" >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 100); do [ -s "$display" ] && break; sleep 0.1; done
    if [ -s "$display" ]; then
      export DISPLAY=":$(head -n 1 "$display")"
    else
      echo "note: Xvfb did not start; window tests will be skipped" >&2
    fi
  else
    echo "note: no display and no Xvfb; window tests will be skipped" >&2
  fi
fi
dotnet build Tressvane.slnx -c Release -nologo -v quiet
status=0
TMPDIR="$tmp" dotnet test Tressvane.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?
left=$(cd "$tmp" && find . -mindepth 1 \( ! -type d -o ! -empty -o -name 'tressvane-*' -o -name 'tv-*' \) -print | sed 's|^\./||' | sort | head -20)
if [ -n "$left" ]; then
  echo "the tests left these in the temporary folder:" >&2
  echo "$left" >&2
  status=1
fi
# One closing line for the whole run, summed over the test assemblies.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
