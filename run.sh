#!/usr/bin/env bash
# Runs the game in a window. Installs what the machine lacks first (window libraries, a font with Hangul glyphs).
set -euo pipefail
cd "$(dirname "$0")"
tools/install-deps.sh
dotnet build src/Game -c Release -nologo -v quiet
exec dotnet src/Game/bin/Release/net10.0/Tressvane.dll "$@"
