#!/usr/bin/env bash
# Rebuilds the sample's CJK and Thai fallback fonts (samples/content/Font/dejavu) from the system fonts, cut down to
# what the sample's language files use: WenQuanYi Micro Hei (face 0 of the collection) keeps the CJK characters and
# punctuation of the texts, Loma the whole Thai block. Needs pyftsubset (apt-get install fonttools) and the fonts
# (apt-get install fonts-wqy-microhei fonts-tlwg-loma-ttf). Run it after adding texts in new characters (the
# language files, the update screen's words, the debug console's texts).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/samples/content/Font/dejavu"
texts="$(mktemp)"
trap 'rm -f "$texts"' EXIT
cat "$root"/samples/content/Language/*/*.txt "$root"/src/Orvan.Shell/Localization/LocalizationUtilty.UpdateWords.cs \
  "$root"/src/Orvan.Shell/Diagnostics/LogToScreen*.cs > "$texts"
# Only what DejaVu Sans (the first face) lacks: CJK ideographs, CJK punctuation and full-width forms, and the
# console's check mark "√".
python3 - "$texts" > "$texts.cjk" <<'PY'
import sys
chars = sorted({c for c in open(sys.argv[1], encoding="utf-8").read()
                if 0x3000 <= ord(c) <= 0x9FFF or 0xFF00 <= ord(c) <= 0xFFEF or c == "\u221a"})
print("".join(chars))
PY
pyftsubset /usr/share/fonts/truetype/wqy/wqy-microhei.ttc --font-number=0 --text-file="$texts.cjk" \
  --no-hinting --desubroutinize --name-IDs='*' --output-file="$out/WqyMicroHeiCjk.ttf"
pyftsubset /usr/share/fonts/truetype/tlwg/Loma.ttf --unicodes=U+0E01-0E5B --layout-features='*' \
  --no-hinting --name-IDs='*' --output-file="$out/LomaThai.ttf"
rm -f "$texts.cjk"
ls -l "$out"/*.ttf
