#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: without one, Xvfb provides it.
# Installs what the machine lacks first (as ./run.sh does), Xvfb included.
set -euo pipefail
cd "$(dirname "$0")"
[ -n "${TRESSVANE_NO_XVFB:-}" ] || tools/install-deps.sh --tests
if [ -z "${DISPLAY:-}" ] && [ -z "${TRESSVANE_NO_XVFB:-}" ]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    export TRESSVANE_NO_XVFB=1
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
  else
    echo "note: no display and no xvfb-run; window tests will be skipped" >&2
  fi
fi
dotnet build Tressvane.slnx -c Release -nologo -v quiet
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Tressvane.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?
# One closing line for the whole run, summed over the test assemblies.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
