#!/usr/bin/env bash
# Runs the game in a window. Installs what the machine lacks first (window libraries, a font with Hangul glyphs).
#
# The program is published ahead-of-time compiled together with the runtime (one composite image), so the first
# frame comes without waiting for the JIT. That needs the runtime pack from NuGet and takes about half a minute the
# first time; when it cannot be made, the game runs from the plain build instead.
set -euo pipefail
cd "$(dirname "$0")"
tools/install-deps.sh
if dotnet publish src/Game -c Release --use-current-runtime --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o out/game -nologo -v quiet; then
  # Not exec'd: the program reports its start-up time from its own start, not this script's.
  out/game/Tressvane "$@"
  exit $?
fi
echo "run.sh: the compiled publish failed; running the plain build" >&2
dotnet build src/Game -c Release -nologo -v quiet
exec dotnet src/Game/bin/Release/net10.0/Tressvane.dll "$@"
