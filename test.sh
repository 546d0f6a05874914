#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: without one, Xvfb provides it.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && [ -z "${TRESSVANE_NO_XVFB:-}" ]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    export TRESSVANE_NO_XVFB=1
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
  else
    echo "note: no display and no xvfb-run; window tests will be skipped" >&2
  fi
fi
dotnet build Tressvane.slnx -c Release -nologo -v quiet
dotnet test Tressvane.slnx -c Release --no-build -nologo "$@"
