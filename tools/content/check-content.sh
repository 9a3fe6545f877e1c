#!/usr/bin/env bash
# Checks the game's media against the language tables:
#   every path named in content/lang/*.json exists; each table has at least 24 objects, at least
#   20 distinct object letters and one letter shared by two objects; every object's name begins with
#   its letter, that letter is listed and the object has its drawing and spoken name (check-objects.py,
#   which also prints per language the letters the hat can ask and those it never asks); the teaching
#   order lists every object letter once and only letters of the table; every letter has a sound in
#   "letterSounds", measured against its name by check-letter-sounds.sh; every SVG under content/art has
#   its PNG under content/sprites and the other way round; the inventory names every sprite; the shared
#   sounds exist.
# Prints every problem found and exits non-zero if there was any.
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
content="$root/content"
command -v jq >/dev/null || { echo "check-content: missing tool 'jq'" >&2; exit 2; }

problems=0
fail() { echo "check-content: $*" >&2; problems=$((problems + 1)); }

shopt -s nullglob
lang_files=("$content"/lang/*.json)
(( ${#lang_files[@]} > 0 )) || fail "no language tables in content/lang/"

for f in "${lang_files[@]}"; do
  name="lang/$(basename "$f")"
  if ! jq -e . "$f" >/dev/null 2>&1; then fail "$name: not valid JSON"; continue; fi
  while IFS= read -r msg; do [[ -n "$msg" ]] && fail "$name: $msg"; done < <(jq -r '
    (.letters // []) as $L | (.objects // []) as $O | ($L | map(.char)) as $chars |
    (if (.language | type) != "string" then "missing \"language\"" else empty end),
    (if (.voice | type) != "string" then "missing \"voice\"" else empty end),
    ($L[] | select((.char | type) != "string" or (.char | length) < 1 or (.char | length) > 2) | "letter entry \(.) needs a \"char\" of one character, or two for a letter such as CH"),
    ($chars | group_by(.)[] | select(length > 1) | "letter \(.[0]) listed twice"),
    ($O | map(.id) | group_by(.)[] | select(length > 1) | "object id \(.[0]) used twice"),
    ((.teachingOrder // []) as $T |
      (if ($T | length) == 0 then "no \"teachingOrder\" (the letters in the order adaptive practice teaches them)" else empty end),
      ($T[] | select(. as $c | $chars | index([$c]) == null) | "teachingOrder names \(.), which is not in letters"),
      ($T | group_by(.)[] | select(length > 1) | "teachingOrder names \(.[0]) twice"),
      ($O | map(.letter) | unique[] | select(. as $c | $T | index([$c]) == null) | "teachingOrder misses \(.), which an object begins with")),
    (if ($O | length) < 24 then "only \($O | length) objects, need at least 24" else empty end),
    (($O | map(.letter) | unique | length) as $n | if $n < 20 then "only \($n) distinct object letters, need at least 20" else empty end),
    (if ([$O | group_by(.letter)[] | select(length > 1)] | length) == 0 then "no two objects share a letter" else empty end),
    ($chars[] as $c | select((.letterSounds // {}) | has($c) | not) | "letter \($c) has no sound in \"letterSounds\"")
  ' "$f")
  while IFS=$'\t' read -r what path; do
    if [[ -z "$path" || "$path" == null ]]; then fail "$name: $what has no path"
    elif [[ "$path" == /* || "$path" == *..* ]]; then fail "$name: $what path '$path' must stay inside content/"
    elif [[ ! -s "$content/$path" ]]; then fail "$name: $what '$path' does not exist"
    fi
  done < <(jq -r '(.letters[]? | ["letter \(.char) glyph", .glyph], ["letter \(.char) touchSound", .touchSound]),
                  ((.letterSounds // {}) | to_entries[] | ["letter \(.key) sound", .value.clip]) | map(tostring) | @tsv' "$f")
done

# The objects: names against their letters (CH counted as one letter), drawings and spoken names; the letters asked.
if command -v python3 >/dev/null; then
  python3 "$root/tools/content/check-objects.py" "$content" || fail "the objects do not match their letters or media (see above)"
fi

# Every SVG has its PNG and every PNG its SVG.
while IFS= read -r -d '' svg; do
  rel="${svg#"$content"/art/}"
  [[ -f "$content/sprites/${rel%.svg}.png" ]] || fail "art/$rel has no sprites/${rel%.svg}.png (run tools/content/make-art.sh)"
done < <(find "$content/art" -name '*.svg' -print0 2>/dev/null)
inventory="$content/sprites/README.md"
[[ -f "$inventory" ]] || fail "sprites/README.md (the inventory) is missing"
while IFS= read -r -d '' png; do
  rel="${png#"$content"/sprites/}"
  [[ -f "$content/art/${rel%.png}.svg" ]] || fail "sprites/$rel has no source art/${rel%.png}.svg"
  [[ "$rel" == letters/* || ! -f "$inventory" ]] || grep -qF "\`$rel\`" "$inventory" || fail "sprites/$rel is not listed in sprites/README.md"
done < <(find "$content/sprites" -name '*.png' -print0 2>/dev/null)

for s in sfx/magic.wav sfx/pickup.wav sfx/drop.wav sfx/refuse.wav jingle/jingle.wav music/music_loop.ogg; do
  [[ -s "$content/sounds/$s" ]] || fail "sounds/$s is missing (run tools/content/make-sounds.sh)"
done

# The letter sounds against the names: length and loudness (check-letter-sounds.sh, with sox).
if command -v sox >/dev/null; then
  "$root/tools/content/check-letter-sounds.sh" || fail "the letter sounds do not match their names (see above)"
else
  fail "missing tool 'sox' for the letter sounds' check"
fi

# The letter faces against the balls: fit, cap height, eyes clear of the strokes, contrast (check-labels.py).
if command -v python3 >/dev/null; then
  python3 "$root/tools/content/check-labels.py" || fail "the letter labels do not fit their balls (see above)"
else
  fail "missing tool 'python3' for the letter check"
fi

if (( problems > 0 )); then echo "check-content: $problems problem(s)" >&2; exit 1; fi
echo "check-content: content is complete"
