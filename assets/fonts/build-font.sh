#!/usr/bin/env bash
# Rebuilds wqy-microhei-subset.ttf: WenQuanYi Micro Hei (Debian package fonts-wqy-microhei) cut down to ASCII
# plus every Chinese character in words.txt and common.txt, and writes charset.txt (what the game loads).
# Needs: apt-get install -y --no-install-recommends fonts-wqy-microhei fonttools
set -euo pipefail
cd "$(dirname "$0")"
src=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
[ -f "$src" ] || { echo "missing $src: apt-get install fonts-wqy-microhei" >&2; exit 1; }
command -v pyftsubset >/dev/null || { echo "missing pyftsubset: apt-get install fonttools" >&2; exit 1; }
# Every non-ASCII character of the word lists, once, in code point order.
grep -hv '^#' words.txt common.txt | grep -oP '[^\x00-\x7F]' | LC_ALL=C.UTF-8 sort -u | tr -d '\n' > charset.txt
printf '%s' ' !"#$%&'"'"'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\]^_`abcdefghijklmnopqrstuvwxyz{|}~' > /tmp/ascii.txt
cat /tmp/ascii.txt charset.txt > /tmp/subset-text.txt
pyftsubset "$src" --font-number=0 --text-file=/tmp/subset-text.txt --output-file=wqy-microhei-subset.ttf \
  --layout-features='' --no-hinting --desubroutinize --name-IDs='*' --name-legacy --notdef-outline
echo "wqy-microhei-subset.ttf: $(stat -c %s wqy-microhei-subset.ttf) bytes, $(wc -m < charset.txt) non-ASCII characters"
