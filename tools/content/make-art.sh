#!/usr/bin/env bash
# Renders every SVG under content/art/ to a PNG under content/sprites/ (same relative path).
# Letter glyph SVGs are written first from the letter lists in content/lang/*.json (layout-letters.py).
# Safe to run again: outputs are rewritten, PNGs without an SVG source are removed.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
art="$root/content/art"
sprites="$root/content/sprites"

die() { echo "make-art: $*" >&2; exit 1; }

for tool in rsvg-convert jq fc-match identify; do
  command -v "$tool" >/dev/null || die "missing tool '$tool' (apt-get install librsvg2-bin jq fontconfig imagemagick)"
done
# rsvg falls back to another font without a word, so make sure fontconfig really resolves Andika.
for style in Regular Bold; do
  got="$(fc-match -f '%{family}' "Andika:style=$style")"
  [[ "$got" == Andika* ]] || die "font Andika ($style) not found, got '$got' (apt-get install fonts-sil-andika)"
done

# Letter glyphs: one SVG per glyph of the language tables, sized and placed to fit the ball (layout-letters.py).
python3 "$root/tools/content/layout-letters.py" || die "laying out the letters failed"

count=0
while IFS= read -r -d '' svg; do
  rel="${svg#"$art"/}"
  png="$sprites/${rel%.svg}.png"
  mkdir -p "$(dirname "$png")"
  rsvg-convert --format=png -o "$png.tmp" "$svg" || die "rsvg-convert failed on $rel"
  want="$(sed -n 's/^<svg[^>]* width="\([0-9]*\)" height="\([0-9]*\)".*/\1x\2/p' "$svg" | head -n1)"
  got="$(identify -format '%wx%h' "$png.tmp")"
  [[ -n "$want" ]] || die "$rel: the <svg> element has no pixel width/height"
  [[ "$got" == "$want" ]] || die "$rel: rendered $got, expected $want"
  mv "$png.tmp" "$png"
  count=$((count + 1))
done < <(find "$art" -name '*.svg' -print0 | sort -z)

# Drop PNGs whose SVG source is gone.
while IFS= read -r -d '' png; do
  rel="${png#"$sprites"/}"
  [[ -f "$art/${rel%.png}.svg" ]] || { echo "make-art: removing stale $rel"; rm -f "$png"; }
done < <(find "$sprites" -name '*.png' -print0)

echo "make-art: rendered $count images into content/sprites/"
