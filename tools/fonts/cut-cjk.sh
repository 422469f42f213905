#!/usr/bin/env bash
# Cuts the host's CJK font (content/fonts/NotoSansCJKsc-Regular-Host.otf) down to the characters of
# text lists: content/fonts/host-text.txt (the update screen) and the demo's scripts and data (the
# lobby's texts in all its languages), plus kana, CJK punctuation and full-width forms. Extra files
# given as arguments add their characters. Needs: fonts-noto-cjk fonttools (pyftsubset).
# Usage: tools/fonts/cut-cjk.sh [more text files...]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/fonts/NotoSansCJKsc-Regular-Host.otf
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
text=$(mktemp)
trap 'rm -f "$text"' EXIT
grep -v '^#' content/fonts/host-text.txt > "$text"
find content/demo content/demo-v2 -type f \( -name '*.lua' -o -name '*.json' \) -print0 | xargs -0 cat >> "$text"
for f in "$@"; do cat "$f" >> "$text"; done
# Font 2 of the collection is the Simplified Chinese face; it also covers traditional Han, kana and Hangul.
pyftsubset "$cjk" --font-number=2 --text-file="$text" \
  --unicodes="U+3000-303F,U+3040-309F,U+30A0-30FF,U+FF00-FFEF,U+0020-007E" \
  --layout-features='*' --output-file="$out"
ls -l "$out"
