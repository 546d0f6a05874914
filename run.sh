#!/usr/bin/env bash
# Runs the game in a window. Installs a font with Hangul glyphs first when the machine has none and can.
set -euo pipefail
cd "$(dirname "$0")"
if ! fc-list :lang=ko 2>/dev/null | grep -q .; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing a font with Hangul glyphs (fonts-nanum)..."
    (apt-get install -y fonts-nanum >/dev/null 2>&1 || (apt-get update >/dev/null 2>&1 && apt-get install -y fonts-nanum >/dev/null 2>&1)) || echo "note: no Hangul font could be installed; Korean text will not show" >&2
  else
    echo "note: no font with Hangul glyphs found (install fonts-nanum); Korean text will not show" >&2
  fi
fi
dotnet build src/Game -c Release -nologo -v quiet
exec dotnet src/Game/bin/Release/net10.0/Tressvane.dll "$@"
