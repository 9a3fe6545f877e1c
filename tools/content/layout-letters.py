#!/usr/bin/env python3
"""Writes one glyph SVG per letter of the language tables into content/art/letters/<set>/<name>.svg.

Each set (the folder of the glyph paths, one per language) gets one font size and one baseline: the
largest size at which every glyph of the set, marks included, lies MARGIN px inside the ball's inner
circle and below the eyes (see lettering.py). Glyphs are centred on their ink, not on their advance.
The ink is measured from a large rendering of each letter by rsvg-convert, the same renderer that
makes the PNGs. Called by make-art.sh before it renders; safe to run again.
"""
import os
import shutil
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import lettering as L  # noqa: E402

TOOL = "layout-letters"
REF_SIZE = 200.0
REF_CANVAS = 600
REF_X = 100.0
REF_BASELINE = 400.0
# Kept below the largest size that fits, so that the rendering's own rounding never breaks the margin.
FIT_SHARE = 0.985


def text_svg(char, size, x, baseline, width, height):
    esc = char.replace("&", "&amp;").replace("<", "&lt;")
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">\n'
            f'<text x="{x:.2f}" y="{baseline:.2f}" font-family="{L.FONT}" font-weight="bold" font-size="{size:.2f}" '
            f'fill="{L.LETTER_COLOR}">{esc}</text>\n</svg>\n')


def measure(char, work):
    """Row extremes of the ink of a reference rendering: [(dy below the baseline, x left, x right)]."""
    png = os.path.join(work, "ref.png")
    L.render_svg(text_svg(char, REF_SIZE, REF_X, REF_BASELINE, REF_CANVAS, REF_CANVAS), png)
    w, h, rows = L.read_png(png)
    rows_ink = []
    for y in range(h):
        xs = [x for x in range(w) if rows[y][x][3] > 0]
        if xs:
            if xs[0] == 0 or xs[-1] == w - 1 or y == 0 or y == h - 1:
                L.fail(TOOL, f"'{char}' does not fit the reference canvas")
            rows_ink.append((y - REF_BASELINE, xs[0], xs[-1] + 1))
    if not rows_ink:
        L.fail(TOOL, f"'{char}' draws nothing (is font {L.FONT} installed?)")
    return rows_ink


def baseline_range(ink, k, radius, top):
    """Baselines (ball px, y up) at which the glyph, scaled by k and centred on its ink, fits."""
    left = min(r[1] for r in ink)
    right = max(r[2] for r in ink)
    cx = (left + right) / 2.0
    lo, hi = -1e9, 1e9
    for dy, x0, x1 in ink:
        # A pixel row spans dy..dy+1 below the baseline (image y down): both its edges must fit.
        for row_y in (dy + 0.0, dy + 1.0):
            half = max(abs(x0 - cx), abs(x1 - cx)) * k
            if half >= radius:
                return None
            reach = (radius * radius - half * half) ** 0.5
            # The row's y above the ball centre is baseline - row_y * k; it must lie within ±reach.
            lo = max(lo, -reach + row_y * k)
            hi = min(hi, reach + row_y * k)
    highest = min(r[0] for r in ink)
    hi = min(hi, top + highest * k)
    return (lo, hi) if lo <= hi else None


def fit(inks, radius, top):
    def common(k):
        lo, hi = -1e9, 1e9
        for ink in inks.values():
            r = baseline_range(ink, k, radius, top)
            if r is None:
                return None
            lo, hi = max(lo, r[0]), min(hi, r[1])
            if lo > hi:
                return None
        return lo, hi

    a, b = 0.01, 2.0
    if common(a) is None:
        L.fail(TOOL, "no size fits")
    for _ in range(40):
        m = (a + b) / 2.0
        if common(m) is None:
            b = m
        else:
            a = m
    k = a * FIT_SHARE
    lo, hi = common(k)
    return k, (lo + hi) / 2.0


def main():
    for tool in ("rsvg-convert", "fc-match"):
        if shutil.which(tool) is None:
            L.fail(TOOL, f"missing tool '{tool}'")
    art = os.path.join(L.CONTENT, "art", "letters")
    sets = L.letter_sets()
    work = tempfile.mkdtemp()
    try:
        if os.path.isdir(art):
            shutil.rmtree(art)
        for name, letters in sorted(sets.items()):
            inks = {char: measure(char, work) for char, _, _ in letters}
            radius = L.INNER_RADIUS - L.MARGIN
            # The set's size comes from its single letters; a two-letter glyph (CH) is as wide as two and
            # would shrink every letter of the set, so it takes the set's size and baseline where it fits
            # there, and otherwise a fitting of its own: the largest size up to the set's, centred.
            singles = {c: ink for c, ink in inks.items() if len(c) == 1}
            k, baseline = fit(singles or inks, radius, L.GLYPH_TOP)
            placed = {}
            for char, ink in inks.items():
                room = baseline_range(ink, k, radius, L.GLYPH_TOP)
                if len(char) == 1 or (room is not None and room[0] <= baseline <= room[1]):
                    placed[char] = (k, baseline)
                elif room is not None:
                    placed[char] = (k, (room[0] + room[1]) / 2.0)
                    print(f"{TOOL}: {name}: '{char}' at the set's size on a baseline of its own")
                else:
                    placed[char] = fit({char: ink}, radius, L.GLYPH_TOP)
                    print(f"{TOOL}: {name}: '{char}' fitted on its own at {placed[char][0] / k:.0%} of the set's size")
            os.makedirs(os.path.join(art, name), exist_ok=True)
            # The ball's scale is the glyph canvas's divided by GLYPH_PER_BALL; the canvas y runs down.
            g = L.GLYPH_PER_BALL
            for char, glyph, _ in letters:
                ink = inks[char]
                gk, gbase = placed[char]
                cx = (min(r[1] for r in ink) + max(r[2] for r in ink)) / 2.0
                x = L.GLYPH_PX / 2.0 - (cx - REF_X) * gk * g
                key = L.glyph_key(glyph)
                with open(os.path.join(art, key + ".svg"), "w", encoding="utf-8") as f:
                    f.write(text_svg(char, REF_SIZE * gk * g, x, L.GLYPH_PX / 2.0 - gbase * g, L.GLYPH_PX, L.GLYPH_PX))
            size = REF_SIZE * k * g
            cap = max(-min(r[0] for r in inks[c]) for c in inks if c in L.FLAT_CAPITALS) if any(c in L.FLAT_CAPITALS for c in inks) else 0
            heights = f", cap height {cap * k:.1f} of the ball's 128 px" if cap else ""
            print(f"{TOOL}: {name}: {len(letters)} glyphs at {size:.1f} px{heights}")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
