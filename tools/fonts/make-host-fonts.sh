#!/usr/bin/env bash
# Rebuilds content/fonts from Debian's Noto packages: Latin/Greek/Cyrillic/Vietnamese, Arabic
# (with presentation forms) and Thai whole; CJK cut down by cut-cjk.sh to the texts the host and
# the demo show. Needs: fonts-noto-core fonts-noto-cjk python3-fonttools.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/fonts
noto=/usr/share/fonts/truetype/noto
cp "$noto/NotoSans-Regular.ttf" "$noto/NotoSansArabic-Regular.ttf" "$noto/NotoSansThai-Regular.ttf" "$out/"
tools/fonts/cut-cjk.sh
cp /usr/share/doc/fonts-noto-core/copyright "$out/LICENSE-noto-core.txt"
cp /usr/share/doc/fonts-noto-cjk/copyright "$out/LICENSE-noto-cjk.txt"
ls -l "$out"
