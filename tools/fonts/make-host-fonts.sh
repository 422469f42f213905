#!/usr/bin/env bash
# Rebuilds content/fonts from Debian's Noto packages: Latin/Greek/Cyrillic/Vietnamese, Arabic
# (with presentation forms) and Thai whole; CJK cut down to the characters of host-text.txt plus
# kana, CJK punctuation and full-width forms. Needs: fonts-noto-core fonts-noto-cjk python3-fonttools.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/fonts
noto=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
cp "$noto/NotoSans-Regular.ttf" "$noto/NotoSansArabic-Regular.ttf" "$noto/NotoSansThai-Regular.ttf" "$out/"
text=$(mktemp)
grep -v '^#' "$out/host-text.txt" > "$text"
# Font 2 of the collection is the Simplified Chinese face; it also covers traditional Han, kana and Hangul.
/usr/bin/python3 -m fontTools.subset "$cjk" --font-number=2 --text-file="$text" \
  --unicodes="U+3000-303F,U+3040-309F,U+30A0-30FF,U+FF00-FFEF,U+0020-007E" \
  --layout-features='*' --output-file="$out/NotoSansCJKsc-Regular-Host.otf"
rm -f "$text"
cp /usr/share/doc/fonts-noto-core/copyright "$out/LICENSE-noto-core.txt"
cp /usr/share/doc/fonts-noto-cjk/copyright "$out/LICENSE-noto-cjk.txt"
ls -l "$out"
