#!/usr/bin/env python3
"""Writes the letter game's per-language assets from the language tables in content/lang/*.json.

For each language <lang>:
  content/game/<lang>/letters/Letter<X>.json  letter assets (file names ASCII, the asset's "name" carries
                                               the letter: "LetterČ" in LetterC_caron.json), with the
                                               letter's name clip and its sound clip ("letterSounds")
  content/game/<lang>/objects/<id>.json       summonable objects (name = the word in that language)
  content/game/<lang>/GameConfig.json         the game configuration listing every object, and the table's
                                               teaching order (the letters in the order adaptive practice
                                               brings them in)
Shared by the languages:
  content/game/labels/<set>/<glyph>.json      a letter's face: glyph plus blinking eyes (one set a language,
                                               and a set of small letters beside it, <set>-small)
  content/game/objects/<id>.json              an object's template: its drawing

Run it again after changing a language table; the output is committed. Files it no longer makes are removed.
"""
import json
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import lettering as L  # noqa: E402

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
GAME = os.path.join(CONTENT, "game")

# Physics layer of a level's first ball ("Ball0" in content/project.json); ball i is on FIRST_LAYER + i.
FIRST_LAYER = 8
BALL_TEMPLATE = "game/templates/Ball.json"
HEADER = "// Made by tools/content/make-game-assets.py from content/lang/{lang}.json; do not edit by hand.\n"
SHARED_HEADER = "// Made by tools/content/make-game-assets.py; do not edit by hand.\n"


def fail(message):
    print("make-game-assets: " + message, file=sys.stderr)
    sys.exit(1)


def content_file(path):
    if not os.path.isfile(os.path.join(CONTENT, path)):
        fail(f"missing content file '{path}'")
    return path


def write(path, header, data, written):
    full = os.path.join(CONTENT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    text = header + json.dumps(data, ensure_ascii=False, indent=2) + "\n"
    with open(full, "w", encoding="utf-8") as f:
        f.write(text)
    written.add(os.path.normpath(full))


def label_template(char, glyph):
    # The glyph's canvas covers the ball's sprite exactly (lettering.LABEL_SCALE); the glyph is laid out in
    # it by layout-letters.py and the eyes sit on the ball's upper rim, clear of every stroke. Every part of
    # a ball draws at order 0 of its sorting layer and is told apart by depth, so one ball's face never
    # shows through another ball lying in front of it.
    units = 1.0 / L.PIXELS_PER_UNIT / L.LABEL_SCALE
    return {
        "template": {
            "name": "Label " + char,
            "scale": L.LABEL_SCALE,
            "components": [{"type": "Lumivo.LetterLabel"}],
            "children": [
                {
                    "name": "Glyph",
                    "position": [0, 0, L.GLYPH_Z],
                    "components": [
                        {
                            "type": "Engine.SpriteRenderer",
                            "sprite": content_file(glyph),
                            "sortingLayerName": "Balls",
                        }
                    ],
                },
                {
                    "name": "Eyes",
                    "position": [0, round(L.EYES_CENTER_Y * units, 4), L.EYES_Z],
                    "scale": round(L.EYES_SCALE, 4),
                    "components": [
                        {
                            "type": "Engine.SpriteRenderer",
                            "sprite": "sprites/face/eyes_open.png",
                            "sortingLayerName": "Balls",
                        },
                        {"type": "Engine.Animator", "controller": "game/anim/Eyes.controller.json"},
                    ],
                },
            ],
        }
    }


def object_template(obj):
    return {
        "template": {
            "name": "Summoned " + obj["id"],
            "components": [
                {
                    "type": "Engine.SpriteRenderer",
                    "sprite": content_file(obj["drawing"]),
                    "sortingLayerName": "Summoning",
                    "sortingOrder": 0,
                }
            ],
        }
    }


def teaching_order(table, lang_table, letter_paths):
    """The order adaptive practice brings letters in: each letter some object begins with, once."""
    order = lang_table.get("teachingOrder")
    if not isinstance(order, list) or not order:
        fail(f"{table}: no \"teachingOrder\" (the letters in the order adaptive practice teaches them)")
    seen = set()
    for char in order:
        if char not in letter_paths:
            fail(f"{table}: teachingOrder names '{char}', which the table's letters lack")
        if char in seen:
            fail(f"{table}: teachingOrder names '{char}' twice")
        seen.add(char)
    for obj in lang_table["objects"]:
        if obj["letter"] not in seen:
            fail(f"{table}: teachingOrder misses '{obj['letter']}', which object '{obj['id']}' begins with")
    return [letter_paths[c] for c in order]


def capitalised(word):
    return word[:1].upper() + word[1:]


def main():
    written = set()
    tables = sorted(f for f in os.listdir(os.path.join(CONTENT, "lang")) if f.endswith(".json"))
    if not tables:
        fail("no language tables in content/lang")
    glyphs = {}
    drawings = {}
    for table in tables:
        with open(os.path.join(CONTENT, "lang", table), encoding="utf-8") as f:
            lang_table = json.load(f)
        lang = lang_table["language"]
        header = HEADER.format(lang=lang)
        letter_paths = {}
        letter_sounds = lang_table.get("letterSounds", {})
        for letter in lang_table["letters"]:
            char = letter["char"]
            # A letter is one character, or a digraph the language counts as one letter (Czech CH).
            if not 1 <= len(char) <= 2 or not char.isalpha() or char != char.upper():
                fail(f"{table}: letter '{char}' is not one capital or a two-capital letter such as CH")
            g = L.glyph_key(letter["glyph"])
            glyphs.setdefault(g, (char, letter["glyph"]))
            small = L.small_glyph(letter["glyph"])
            glyphs.setdefault(L.glyph_key(small), (char.lower(), small))
            path = f"game/{lang}/letters/Letter{os.path.basename(g)}.json"
            letter_paths[char] = path
            asset = {
                "type": "Lumivo.LetterSO",
                "name": "Letter" + char,
                "labelTemplate": f"game/labels/{g}.json",
                "smallLabelTemplate": f"game/labels/{L.glyph_key(small)}.json",
                "touchSound": content_file(letter["touchSound"]),
            }
            # A letter without its sound still plays (its name, with a warning); the content check reports it.
            if char in letter_sounds:
                asset["letterSound"] = content_file(letter_sounds[char]["clip"])
            write(path, header, asset, written)

        ahead = sorted(set(letter_sounds) - set(letter_paths))
        if ahead:
            print(f"make-game-assets: {lang}: sounds of {', '.join(ahead)} wait for their letters in the table")

        object_paths = []
        for obj in lang_table["objects"]:
            if obj["letter"] not in letter_paths:
                fail(f"{table}: object '{obj['id']}' begins with '{obj['letter']}', which the table's letters lack")
            drawings.setdefault(obj["id"], obj)
            path = f"game/{lang}/objects/{obj['id']}.json"
            object_paths.append(path)
            write(path, header, {
                "type": "Lumivo.ObjectSO",
                "name": capitalised(obj["name"]),
                "objectTemplate": f"game/objects/{obj['id']}.json",
                "letterDef": letter_paths[obj["letter"]],
                "summonedSound": content_file(obj["voice"]),
            }, written)

        distinct = len({o["letter"] for o in lang_table["objects"]})
        if distinct < 20 or len(object_paths) < 24:
            fail(f"{table}: {len(object_paths)} objects with {distinct} letters; the game wants at least 24 and 20")
        write(f"game/{lang}/GameConfig.json", header, {
            "type": "Lumivo.GameConfigSO",
            "ballTemplate": BALL_TEMPLATE,
            "objects": object_paths,
            "firstLayerIndex": FIRST_LAYER,
            "teachingOrder": teaching_order(table, lang_table, letter_paths),
        }, written)
        print(f"make-game-assets: {lang}: {len(letter_paths)} letters, {len(object_paths)} objects, {distinct} target letters")

    for g, (char, glyph) in sorted(glyphs.items()):
        write(f"game/labels/{g}.json", SHARED_HEADER, label_template(char, glyph), written)
    for oid, obj in sorted(drawings.items()):
        write(f"game/objects/{oid}.json", SHARED_HEADER, object_template(obj), written)

    # Remove generated files that are no longer made (a letter or object dropped from a table).
    generated_dirs = [os.path.join(GAME, "objects")]
    labels = os.path.join(GAME, "labels")
    for d, _, _ in os.walk(labels):
        generated_dirs.append(d)
    for table in tables:
        lang = os.path.splitext(table)[0]
        generated_dirs += [os.path.join(GAME, lang, "letters"), os.path.join(GAME, lang, "objects")]
    for d in generated_dirs:
        if not os.path.isdir(d):
            continue
        for name in os.listdir(d):
            full = os.path.normpath(os.path.join(d, name))
            if name.endswith(".json") and full not in written:
                print("make-game-assets: removing stale " + os.path.relpath(full, CONTENT))
                os.remove(full)


if __name__ == "__main__":
    main()
