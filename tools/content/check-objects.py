#!/usr/bin/env python3
"""Checks the summonable objects of every language table (content/lang/*.json) and reports what the hat can ask:

  - each object's letter is one of the table's letters, and its name begins with that letter: the longest of
    the table's letters that begins the name, so a Czech "chobotnice" begins with CH, not with C, and no H
    word may begin with CH;
  - each object has its drawing and its spoken name, and its letter its glyph and touch sound, all inside
    content/ and not empty;
  - per language, how many of its letters some object's name begins with (those the hat can ask), and which
    it never asks (they still ride the balls as distractors).

Usage: check-objects.py [content folder]   (the repository's content/ when none is given)
Prints the figures, then every problem; exits non-zero on any problem.
"""
import json
import os
import sys

TOOL = "check-objects"


def begins_with(name, letters):
    """The longest of the letters that the name begins with, ignoring case; None if none does."""
    word = name.lower()
    found = None
    for letter in letters:
        if word.startswith(letter.lower()) and (found is None or len(letter) > len(found)):
            found = letter
    return found


def main(argv):
    content = os.path.abspath(argv[1]) if len(argv) > 1 else os.path.normpath(
        os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content"))
    lang_dir = os.path.join(content, "lang")
    tables = sorted(f for f in os.listdir(lang_dir) if f.endswith(".json")) if os.path.isdir(lang_dir) else []
    problems = []
    if not tables:
        problems.append(f"no language tables in {lang_dir}")

    def media(where, what, path):
        if not isinstance(path, str) or not path:
            problems.append(f"{where}: no {what}")
        elif os.path.isabs(path) or ".." in path.split("/"):
            problems.append(f"{where}: {what} '{path}' must stay inside content/")
        elif not os.path.isfile(os.path.join(content, path)) or os.path.getsize(os.path.join(content, path)) == 0:
            problems.append(f"{where}: {what} '{path}' is missing")

    for table in tables:
        where = "lang/" + table
        try:
            with open(os.path.join(lang_dir, table), encoding="utf-8") as f:
                data = json.load(f)
        except (OSError, ValueError) as e:
            problems.append(f"{where}: cannot be read: {e}")
            continue
        letters = {}
        for entry in data.get("letters", []):
            if isinstance(entry.get("char"), str):
                letters.setdefault(entry["char"], entry)
        asked = set()
        for obj in data.get("objects", []):
            oid, name, letter = obj.get("id"), obj.get("name"), obj.get("letter")
            at = f"{where}: object {oid}"
            media(at, "drawing", obj.get("drawing"))
            media(at, "spoken name", obj.get("voice"))
            if not isinstance(letter, str) or letter not in letters:
                problems.append(f"{at}: its letter {letter!r} is not one of the table's letters")
                continue
            if not isinstance(name, str) or not name:
                problems.append(f"{at}: has no name")
                continue
            first = begins_with(name, letters)
            if first != letter:
                problems.append(f"{at}: \"{name}\" begins with {first or 'none of the letters'}, not {letter}")
                continue
            if letter not in asked:
                media(f"{where}: letter {letter}", "glyph", letters[letter].get("glyph"))
                media(f"{where}: letter {letter}", "touch sound", letters[letter].get("touchSound"))
            asked.add(letter)
        order = list(letters)
        never = [c for c in order if c not in asked]
        print(f"{TOOL}: {data.get('language', table)}: {len(asked)} of {len(order)} letters can be asked: "
              + " ".join(c for c in order if c in asked)
              + (f"; never asked: {' '.join(never)}" if never else "; every letter is asked"))

    for p in problems:
        print(f"{TOOL}: {p}", file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
