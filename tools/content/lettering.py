"""The geometry of a letter ball's face, shared by the scripts that draw, place and check it.

A ball's sprite is 128 px with a filled circle of radius 56 px inside its outline (the "inner circle").
A label lays its glyph (a 256 px canvas, two glyph pixels to a ball pixel) centred on the ball and the
eyes above it. Every letter of one set (the glyphs in one folder under sprites/letters/, one set per
language) is drawn at one font size on one baseline, so their capitals match; the size is the largest at
which every glyph of the set, marks included, stays MARGIN px inside the inner circle and below the eyes.

Distances are in ball pixels from the ball's centre, y up, unless a name says otherwise.
Only the standard library is used (the PNG reader below), so the scripts run on a bare python3.
"""
import json
import os
import re
import struct
import subprocess
import tempfile
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

BALL_PX = 128
INNER_RADIUS = 56.0
MARGIN = 5.0
GLYPH_PX = 256
GLYPH_PER_BALL = GLYPH_PX / BALL_PX
PIXELS_PER_UNIT = 100.0

# The label's scale makes its 256 px glyph cover the 128 px ball exactly.
LABEL_SCALE = BALL_PX / GLYPH_PX
# Eyes: the 128 × 64 eye sprite shown 44 px wide, centred 35 px above the ball's centre.
EYES_WIDTH = float(os.environ.get("LUMIVO_EYES_W", "50.0"))
EYES_CENTER_Y = float(os.environ.get("LUMIVO_EYES_Y", "49.0"))
EYES_SCALE = EYES_WIDTH / 128.0 / LABEL_SCALE
# Room kept free between the eyes' lowest ink and a glyph's highest.
EYES_GAP = 3.0
# Ink of the eye sprite (eyes_open.svg: ellipses of 19 × 24 px with a 5 px outline, centred at y 32 of 64).
EYES_INK_HALF_HEIGHT = 26.5 * EYES_WIDTH / 128.0
GLYPH_TOP = EYES_CENTER_Y - EYES_INK_HALF_HEIGHT - EYES_GAP

FONT = "Andika"
LETTER_COLOR = "#1f2041"
# Depths in the label's own space: the glyph before the ball's glare, the eyes before the glyph.
GLYPH_Z = -0.02
EYES_Z = -0.04

# Capitals whose ink runs from the cap line to the baseline with no overshoot: they measure a set's cap height.
FLAT_CAPITALS = "EFHIKLMNTXZ"


def fail(tool, message):
    raise SystemExit(f"{tool}: {message}")


# ---------- PNG ----------

def read_png(path):
    """(width, height, rows of RGBA tuples) of an 8-bit RGB or RGBA, non-interlaced PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + length
    width, height, depth, color, _, _, interlace = header
    if depth != 8 or color not in (2, 6) or interlace:
        raise ValueError(f"{path}: only 8-bit RGB/RGBA non-interlaced PNGs are read")
    bpp = 4 if color == 6 else 3
    raw = zlib.decompress(b"".join(idat))
    stride = width * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        ftype = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        if ftype == 1:
            for x in range(bpp, stride):
                line[x] = (line[x] + line[x - bpp]) & 255
        elif ftype == 2:
            for x in range(stride):
                line[x] = (line[x] + prev[x]) & 255
        elif ftype == 3:
            for x in range(stride):
                left = line[x - bpp] if x >= bpp else 0
                line[x] = (line[x] + ((left + prev[x]) >> 1)) & 255
        elif ftype == 4:
            for x in range(stride):
                a = line[x - bpp] if x >= bpp else 0
                b = prev[x]
                c = prev[x - bpp] if x >= bpp else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[x] = (line[x] + pred) & 255
        if bpp == 4:
            rows.append([tuple(line[x:x + 4]) for x in range(0, stride, 4)])
        else:
            rows.append([tuple(line[x:x + 3]) + (255,) for x in range(0, stride, 3)])
        prev = line
    return width, height, rows


def render_svg(svg_text, out_png):
    with tempfile.NamedTemporaryFile("w", suffix=".svg", delete=False, encoding="utf-8") as f:
        f.write(svg_text)
        name = f.name
    try:
        subprocess.run(["rsvg-convert", "--format=png", "-o", out_png, name], check=True)
    finally:
        os.remove(name)


# ---------- colour ----------

def hex_rgb(text):
    text = text.lstrip("#")
    return tuple(int(text[i:i + 2], 16) for i in (0, 2, 4))


def luminance(rgb):
    def lin(c):
        c /= 255.0
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    r, g, b = (lin(c) for c in rgb[:3])
    return 0.2126 * r + 0.7152 * g + 0.0722 * b


def contrast(a, b):
    la, lb = luminance(a), luminance(b)
    return (max(la, lb) + 0.05) / (min(la, lb) + 0.05)


# ---------- the letter sets ----------

SMALL_SUFFIX = "-small"

# A glyph's path in content: its letter set and its file name.
GLYPH_PATH = re.compile(r"sprites/letters/([a-z0-9-]+)/([A-Za-z0-9_]+)\.png")


def small_glyph(glyph_path):
    """The lower-case glyph beside a capital's: sprites/letters/cs/C_caron.png gives sprites/letters/cs-small/C_caron.png."""
    m = GLYPH_PATH.fullmatch(glyph_path)
    if not m:
        raise ValueError(f"glyph path '{glyph_path}' is not sprites/letters/<set>/<name>.png")
    return f"sprites/letters/{m.group(1)}{SMALL_SUFFIX}/{m.group(2)}.png"


def letter_sets():
    """{set folder: [(char, glyph path, language)]} from the language tables, in table order.

    Each language's set of capitals has a set of small letters beside it ("cs-small"), laid out and
    checked the same way, for the parents' option that shows the letters in lower case."""
    sets = {}
    lang_dir = os.path.join(CONTENT, "lang")
    for table in sorted(f for f in os.listdir(lang_dir) if f.endswith(".json")):
        with open(os.path.join(lang_dir, table), encoding="utf-8") as f:
            data = json.load(f)
        for letter in data.get("letters", []):
            glyph = letter["glyph"]
            m = GLYPH_PATH.fullmatch(glyph)
            if not m:
                raise ValueError(f"lang/{table}: glyph path '{glyph}' is not sprites/letters/<set>/<name>.png")
            entries = sets.setdefault(m.group(1), [])
            if all(e[1] != glyph for e in entries):
                entries.append((letter["char"], glyph, data.get("language")))
            small = small_glyph(glyph)
            entries = sets.setdefault(m.group(1) + SMALL_SUFFIX, [])
            if all(e[1] != small for e in entries):
                entries.append((letter["char"].lower(), small, data.get("language")))
    return sets


def glyph_key(glyph_path):
    """'cs/C_caron' for sprites/letters/cs/C_caron.png: the set and the name."""
    rel = glyph_path[len("sprites/letters/"):]
    return os.path.splitext(rel)[0]


def read_json_with_comments(path):
    with open(path, encoding="utf-8") as f:
        text = f.read()
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    return json.loads(text)
