#!/usr/bin/env bash
# Rebuilds assets/fonts/quor-font.ttf, charset.txt and LICENSE.txt from Debian's WenQuanYi Micro Hei.
# Run it again whenever a text the game shows gains a character the font lacks.
set -euo pipefail
cd "$(dirname "$0")/../.."

packages=()
[ -f /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || packages+=(fonts-wqy-microhei)
/usr/bin/python3 -c 'import fontTools' 2>/dev/null || packages+=(python3-fonttools)
if [ ${#packages[@]} -gt 0 ]; then
    if [ "$(id -u)" -ne 0 ]; then
        echo "make-font.sh: please install ${packages[*]} (apt-get install ${packages[*]}) or run as root." >&2
        exit 1
    fi
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${packages[@]}"
fi

# The Debian system Python: it is the one python3-fonttools installs into.
exec /usr/bin/python3 tools/font/make_font.py "$@"
