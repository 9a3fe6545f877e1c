#!/usr/bin/env python3
"""Checks every letter label against the ball it rides on, measured from the committed pictures:

  - the glyph's ink (marks included) lies inside the ball's inner circle with at least MIN_MARGIN px to spare;
  - the capitals of one letter set (one language) share one cap height and one baseline;
  - the eyes cover no stroke of the glyph, in any blink frame;
  - the letter's colour has a contrast of at least MIN_CONTRAST with every colour a ball shows under it
    (each body colour of the ball template with its glare, over the whole inner circle, as the letter turns).

Positions come from the label templates (content/game/labels/) and the ball template, so the check sees
what the game draws. Prints the measured figures, then every problem; exits non-zero on any problem.
"""
import collections
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import lettering as L  # noqa: E402

MIN_MARGIN = 3.0
MIN_CONTRAST = 3.0
BALL_TEMPLATE = "game/templates/Ball.json"
LABELS = os.path.join(L.CONTENT, "game", "labels")

problems = []
_png_cache = {}


def problem(text):
    problems.append(text)


def png(path):
    if path not in _png_cache:
        _png_cache[path] = L.read_png(os.path.join(L.CONTENT, path))
    return _png_cache[path]


def child(template, name):
    for c in template.get("children", []):
        if c.get("name") == name:
            return c
    return None


def sprite_of(node):
    for comp in node.get("components", []):
        if comp.get("type") == "Engine.SpriteRenderer":
            return comp.get("sprite")
    return None


def ink_in_ball(sprite, label_scale, node):
    """{(x, y) ball px of each inked pixel centre: alpha} for a sprite drawn by a child of the label."""
    w, h, rows = png(sprite)
    pos = node.get("position", [0, 0, 0])
    s = node.get("scale", 1)
    sx, sy = (s, s) if not isinstance(s, list) else (s[0], s[1])
    ox = pos[0] * L.PIXELS_PER_UNIT
    oy = pos[1] * L.PIXELS_PER_UNIT
    out = []
    for v in range(h):
        row = rows[v]
        for u in range(w):
            a = row[u][3]
            if a:
                x = label_scale * (ox + sx * (u + 0.5 - w / 2.0))
                y = label_scale * (oy + sy * (h / 2.0 - v - 0.5))
                out.append((x, y, a, u, v))
    return out, label_scale * max(abs(sx), abs(sy))


def ball_colours():
    tpl = L.read_json_with_comments(os.path.join(L.CONTENT, BALL_TEMPLATE))["template"]
    bodies = []
    for comp in tpl.get("components", []):
        if comp.get("type") == "Lumivo.RandomSpriteChoice":
            bodies = comp.get("sprites", [])
    if not bodies:
        bodies = [sprite_of(tpl)]
    glare = child(tpl, "Glare")
    glare_sprite = sprite_of(glare) if glare else None
    return bodies, glare_sprite


def ball_pixels(body, glare):
    """Colours of the ball (body with the glare over it) inside its inner circle."""
    w, h, rows = png(body)
    grows = png(glare)[2] if glare else None
    out = []
    for y in range(h):
        for x in range(w):
            dx, dy = x + 0.5 - w / 2.0, y + 0.5 - h / 2.0
            if dx * dx + dy * dy > (L.INNER_RADIUS - 1.0) ** 2:
                continue
            r, g, b, _ = rows[y][x]
            if grows:
                gr, gg, gb, ga = grows[y][x]
                t = ga / 255.0
                r, g, b = r + (gr - r) * t, g + (gg - g) * t, b + (gb - b) * t
            out.append((r, g, b))
    return out


def main():
    if not os.path.isdir(LABELS):
        print("check-labels: no labels under content/game/labels", file=sys.stderr)
        return 1
    sets = L.letter_sets()
    bodies, glare = ball_colours()
    balls = {b: ball_pixels(b, glare) for b in bodies}
    letter_colours = collections.Counter()
    worst_margin = {}
    for set_name, letters in sorted(sets.items()):
        caps, bases = {}, {}
        worst_margin[set_name] = (1e9, None)
        clearance = 1e9
        for char, glyph, _ in letters:
            label_path = os.path.join(LABELS, L.glyph_key(glyph) + ".json")
            rel = os.path.relpath(label_path, L.CONTENT)
            if not os.path.isfile(label_path):
                problem(f"{rel}: missing (run tools/content/make-game-assets.py)")
                continue
            tpl = L.read_json_with_comments(label_path)["template"]
            scale = tpl.get("scale", 1)
            gnode, enode = child(tpl, "Glyph"), child(tpl, "Eyes")
            if gnode is None or sprite_of(gnode) != glyph:
                problem(f"{rel}: its Glyph child does not draw {glyph}")
                continue
            ink, px = ink_in_ball(glyph, scale, gnode)
            if not ink:
                problem(f"{rel}: the glyph {glyph} is empty")
                continue
            # The farthest corner of any inked pixel from the ball's centre.
            reach = max((abs(x) + px / 2) ** 2 + (abs(y) + px / 2) ** 2 for x, y, _, _, _ in ink) ** 0.5
            margin = L.INNER_RADIUS - reach
            if margin < worst_margin[set_name][0]:
                worst_margin[set_name] = (margin, char)
            if margin < MIN_MARGIN:
                problem(f"{rel}: '{char}' reaches {reach:.1f} px from the ball's centre; the inner circle is "
                        f"{L.INNER_RADIUS:.0f} px and {MIN_MARGIN:.0f} px must stay free")
            for _, _, a, u, v in ink:
                if a == 255:
                    letter_colours[png(glyph)[2][v][u][:3]] += 1
            solid = [(x, y) for x, y, a, _, _ in ink if a >= 128]
            if char in L.FLAT_CAPITALS:
                caps[char] = max(y for _, y in solid) - min(y for _, y in solid)
                bases[char] = min(y for _, y in solid)
            if enode is None:
                continue
            glyph_cells = {(u, v) for _, _, a, u, v in ink if a > 16}
            gw, gh = png(glyph)[0], png(glyph)[1]
            gpos = gnode.get("position", [0, 0, 0])
            for frame in ("sprites/face/eyes_open.png", "sprites/face/eyes_half.png", "sprites/face/eyes_closed.png"):
                if sprite_of(enode) != "sprites/face/eyes_open.png":
                    problem(f"{rel}: the Eyes child does not draw the eye sprites")
                    break
                eyes, _ = ink_in_ball(frame, scale, enode)
                covered = 0
                lowest = {}
                for x, y, a, _, _ in eyes:
                    if a <= 16:
                        continue
                    # The glyph pixel under this point of the eyes.
                    u = int((x / scale - gpos[0] * L.PIXELS_PER_UNIT) + gw / 2.0)
                    v = int(gh / 2.0 - (y / scale - gpos[1] * L.PIXELS_PER_UNIT))
                    if (u, v) in glyph_cells:
                        covered += 1
                    key = round(x)
                    if key not in lowest or y < lowest[key][1]:
                        lowest[key] = (x, y)
                near = [(x, y) for x, y, a, _, _ in ink if a > 16 and y > min(p[1] for p in lowest.values()) - 12]
                for ex, ey in lowest.values():
                    for gx, gy in near:
                        clearance = min(clearance, ((ex - gx) ** 2 + (ey - gy) ** 2) ** 0.5)
                if covered:
                    problem(f"{rel}: the eyes ({os.path.basename(frame)}) cover {covered} px of '{char}'")
        if caps:
            lo, hi = min(caps.values()), max(caps.values())
            blo, bhi = min(bases.values()), max(bases.values())
            step = 1.0 / L.GLYPH_PER_BALL + 0.01
            if hi - lo > step:
                problem(f"letters/{set_name}: cap heights differ: " + ", ".join(f"{c} {h:.1f}" for c, h in sorted(caps.items())))
            if bhi - blo > step:
                problem(f"letters/{set_name}: baselines differ: " + ", ".join(f"{c} {b:.1f}" for c, b in sorted(bases.items())))
            print(f"check-labels: {set_name}: {len(letters)} letters, cap height {hi:.1f} px of the ball's {L.BALL_PX}, "
                  f"smallest margin {worst_margin[set_name][0]:.1f} px ('{worst_margin[set_name][1]}'), "
                  f"eyes at least {'%.1f px' % clearance if clearance < 1e9 else 'more than 12 px'} from a stroke")
        else:
            print(f"check-labels: {set_name}: {len(letters)} letters, smallest margin {worst_margin[set_name][0]:.1f} px")

    if letter_colours:
        letter = letter_colours.most_common(1)[0][0]
        parts = []
        for body, pixels in balls.items():
            fill = collections.Counter(tuple(int(c) for c in p) for p in pixels).most_common(1)[0][0]
            worst = min(L.contrast(letter, p) for p in pixels)
            parts.append(f"{os.path.splitext(os.path.basename(body))[0]} {L.contrast(letter, fill):.2f}:1 (at least {worst:.2f}:1)")
            if worst < MIN_CONTRAST:
                problem(f"{body}: the letter's colour #{'%02x%02x%02x' % letter} has only {worst:.2f}:1 against it, "
                        f"{MIN_CONTRAST:.0f}:1 is needed")
        print(f"check-labels: letter #{'%02x%02x%02x' % letter} against " + ", ".join(parts))

    for p in problems:
        print("check-labels: " + p, file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
