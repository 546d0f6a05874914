#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: without one, Xvfb provides it.
# Installs what the machine lacks first (as ./run.sh does), Xvfb included.
set -euo pipefail
cd "$(dirname "$0")"
[ -n "${TRESSVANE_NO_XVFB:-}" ] || tools/install-deps.sh --tests
log=$(mktemp)
# The tests get a temporary folder of their own: what they leave in it is named below and fails the run (the empty
# folders the dotnet tools leave aside), and the folder is removed at the end.
tmp=$(mktemp -d)
xvfb=""
trap 'rm -f "$log"; rm -rf "$tmp"; [ -z "$xvfb" ] || kill "$xvfb" 2>/dev/null || true' EXIT
# Stopped by a signal, the script still goes through its exit (and stops its Xvfb).
trap 'exit 129' HUP
trap 'exit 130' INT
trap 'exit 143' TERM

# Starts Xvfb on a display of its own. A display is taken by making its lock file (/tmp/.XN-lock), which is atomic
# and the same for every network namespace of the machine: a number another server holds makes Xvfb stop at once,
# and the next is tried. Started with SIGUSR1 ignored, the server tells this script by that signal when it is ready
# (and again after each reset, when its last client has gone: the script keeps a handler that does nothing then).
# (Xvfb's own choice of a display, -displayfd, makes no lock file and goes by its sockets alone, whose names differ
# between network namespaces: runs in two namespaces could end up on one display number.)
xvfb_ready=0
start_xvfb() {
  local n
  trap 'xvfb_ready=1' USR1
  for n in $(seq 150 400); do
    [ -e "/tmp/.X$n-lock" ] && continue
    xvfb_ready=0
    (trap '' USR1; exec Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1) &
    xvfb=$!
    for _ in $(seq 300); do
      [ "$xvfb_ready" = 1 ] && break
      kill -0 "$xvfb" 2>/dev/null || break
      sleep 0.1
    done
    if [ "$xvfb_ready" = 1 ] && kill -0 "$xvfb" 2>/dev/null; then
      trap ':' USR1
      export DISPLAY=":$n"
      return 0
    fi
    kill "$xvfb" 2>/dev/null || true
    wait "$xvfb" 2>/dev/null || true
    xvfb=""
  done
  trap - USR1
  return 1
}

if [ -z "${DISPLAY:-}" ] && [ -z "${TRESSVANE_NO_XVFB:-}" ]; then
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "note: no display and no Xvfb; window tests will be skipped" >&2
  elif ! start_xvfb; then
    echo "note: Xvfb did not start; window tests will be skipped" >&2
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
