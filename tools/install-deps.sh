#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need when they are missing (as root, with apt-get):
# the libraries the window library opens at run time (OpenGL, X11), fonts for every language the game names
# (Hangul, kanji, Arabic, Devanagari, Thai, Vietnamese, simplified Chinese), and, with --tests, Xvfb for the
# window tests. Without root or apt-get it only says what is missing.
set -uo pipefail
want=()
have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
have_lib 'libGL.so.1' || want+=(libgl1 libgl1-mesa-dri)
have_lib 'libX11.so.6' || want+=(libx11-6)
have_lib 'libXrandr.so.2' || want+=(libxrandr2)
have_lib 'libXinerama.so.1' || want+=(libxinerama1)
have_lib 'libXcursor.so.1' || want+=(libxcursor1)
have_lib 'libXi.so.6' || want+=(libxi6)
fc-list :lang=ko 2>/dev/null | grep -q . || want+=(fonts-nanum fontconfig)
# Kanji the Hangul font lacks come from a Japanese font (a plain TTF: the window library reads no collections).
fc-list :lang=ja 2>/dev/null | grep -qi '\.ttf' || want+=(fonts-ipafont-gothic fontconfig)
# The other letters the language popup shows, each found by a character it needs: Arabic (with its joined forms),
# Devanagari and Thai from Noto's small UI faces, Vietnamese tone marks from DejaVu, and the simplified Chinese
# characters the Japanese font lacks from Droid Sans Fallback (one plain TTF; the Noto CJK package is 56 MB of
# font collections the window library cannot read).
has_char() { fc-list ":charset=$1" file 2>/dev/null | grep -qiE '\.(ttf|otf):'; }
{ has_char fe8d && has_char 939 && has_char e44; } || want+=(fonts-noto-ui-core fontconfig)
has_char 1ebf || want+=(fonts-dejavu-core fontconfig)
has_char 7b80 || want+=(fonts-droid-fallback fontconfig)
if [ "${1:-}" = "--tests" ]; then
  command -v xvfb-run >/dev/null 2>&1 || want+=(xvfb xauth)
fi
[ ${#want[@]} -eq 0 ] && exit 0
mapfile -t want < <(printf '%s\n' "${want[@]}" | awk '!seen[$0]++')
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing: ${want[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y --no-install-recommends "${want[@]}" >/dev/null 2>&1 \
    || { apt-get update >/dev/null 2>&1 && apt-get install -y --no-install-recommends "${want[@]}" >/dev/null 2>&1; } \
    || echo "note: could not install ${want[*]}" >&2
else
  echo "note: missing Debian packages: ${want[*]} (install them as root)" >&2
fi
exit 0
