#!/usr/bin/env bash
# Rebuilds content/Fonts/ascent-ui.ttf: face 0 of WenQuanYi Micro Hei, cut down to what the game can show —
# printable ASCII, CJK punctuation and full-width forms, the UI's arrows and symbols, all of GB2312, and every
# other character the content files use (so a rare name outside GB2312 still draws).
#
# Needs the Debian packages fonts-wqy-microhei and fonttools (for pyftsubset) and python3. The same font package
# and fonttools version give the same bytes. Set WQY_TTC to use a copy of wqy-microhei.ttc from elsewhere.
#
#   tools/font/make-font.sh            writes content/Fonts/ascent-ui.ttf and its licence
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out_dir="$repo/content/Fonts"

ttc="${WQY_TTC:-}"
if [[ -z "$ttc" ]]; then
    ttc="$(dpkg -L fonts-wqy-microhei 2>/dev/null | grep -m1 '/wqy-microhei\.ttc$' || true)"
fi
if [[ -z "$ttc" || ! -f "$ttc" ]]; then
    echo "make-font: wqy-microhei.ttc not found; install fonts-wqy-microhei (apt-get install fonts-wqy-microhei) or set WQY_TTC" >&2
    exit 1
fi
if ! command -v pyftsubset >/dev/null; then
    echo "make-font: pyftsubset not found; install fonttools (apt-get install fonttools)" >&2
    exit 1
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One code point per line, as U+XXXX, sorted: the list pyftsubset keeps.
python3 - "$repo/content" > "$work/unicodes.txt" <<'PY'
import pathlib, sys, unicodedata

content = pathlib.Path(sys.argv[1])
keep = set(range(0x20, 0x7F))                 # printable ASCII
keep |= set(range(0x3000, 0x3040))            # CJK symbols and punctuation
keep |= set(range(0xFF00, 0xFFF0))            # full-width and half-width forms
# What the interface draws besides words: arrows, marks, shapes, circled numbers, quotes and dashes.
keep |= {ord(c) for c in "→←↑↓↔↕×÷★☆♥♡●○◎◆◇■□▲△▼▽…·—–‘’“”•※√✓♪①②③④⑤⑥⑦⑧⑨⑩°±≤≥∞"}

for hi in range(0xA1, 0xF8):                  # every character of GB2312
    for lo in range(0xA1, 0xFF):
        try:
            keep.add(ord(bytes((hi, lo)).decode("gb2312")))
        except UnicodeDecodeError:
            pass

used = set()
for pattern in ("*.yaml", "*.txt"):
    for path in sorted(content.rglob(pattern)):
        if path.parent == content / "Fonts":
            continue  # the licence text is not something the game draws
        for c in path.read_text(encoding="utf-8"):
            if ord(c) > 0x7E and unicodedata.category(c) not in ("Cc", "Cf", "Cs", "Co", "Cn", "Zl", "Zp"):
                used.add(ord(c))
extra = sorted(used - keep)
if extra:
    print(f"make-font: {len(extra)} characters from content beyond the base set: "
          + "".join(map(chr, extra)), file=sys.stderr)
keep |= used

for cp in sorted(keep):
    print(f"U+{cp:04X}")
PY

pyftsubset "$ttc" \
    --font-number=0 \
    --unicodes-file="$work/unicodes.txt" \
    --no-hinting \
    --name-IDs='*' \
    --name-languages='*' \
    --notdef-outline \
    --drop-tables+=FFTM \
    --output-file="$work/ascent-ui.ttf"

# Say which wanted characters the font itself lacks: content characters among them will fail the coverage test.
# It runs on the Python that runs pyftsubset, which is the one sure to have fontTools.
fonttools_python="$(head -n1 "$(command -v pyftsubset)" | sed -n 's/^#! *//p')"
${fonttools_python:-python3} - "$work/ascent-ui.ttf" "$work/unicodes.txt" <<'PY' || true
import sys
from fontTools.ttLib import TTFont
have = TTFont(sys.argv[1]).getBestCmap()
wanted = [int(line[2:], 16) for line in open(sys.argv[2]) if line.startswith("U+")]
missing = [cp for cp in wanted if cp not in have and cp >= 0x20]
if missing:
    print(f"make-font: the font has no glyph for {len(missing)} wanted characters: "
          + "".join(chr(cp) for cp in missing if cp > 0x7E), file=sys.stderr)
PY

mkdir -p "$out_dir"
cp "$work/ascent-ui.ttf" "$out_dir/ascent-ui.ttf"
# The licence: the font package's copyright file as shipped, then the full Apache-2.0 text it points to, since
# the game is not installed where that file lives.
copyright="$(dpkg -L fonts-wqy-microhei 2>/dev/null | grep -m1 '/copyright$' || true)"
apache="$(dpkg -L base-files 2>/dev/null | grep -m1 '/common-licenses/Apache-2.0$' || true)"
if [[ -n "$copyright" && -f "$copyright" ]]; then
    {
        echo "content/Fonts/ascent-ui.ttf is a subset of WenQuanYi Micro Hei (face 0 of wqy-microhei.ttc)."
        echo "The font is offered under Apache-2.0 or GPL-3+ with a font exception; Ascent uses it under Apache-2.0."
        echo
        echo "==== Debian package fonts-wqy-microhei: copyright ===="
        echo
        cat "$copyright"
        if [[ -n "$apache" && -f "$apache" ]]; then
            echo
            echo "==== Apache License, Version 2.0 (full text) ===="
            echo
            cat "$apache"
        fi
    } > "$out_dir/LICENSE-WenQuanYi.txt"
else
    echo "make-font: the copyright file of fonts-wqy-microhei was not found; content/Fonts/LICENSE-WenQuanYi.txt left as it was" >&2
fi
echo "make-font: wrote content/Fonts/ascent-ui.ttf ($(wc -c < "$out_dir/ascent-ui.ttf") bytes, $(grep -c '^U+' "$work/unicodes.txt") code points asked for)"
