#!/usr/bin/env bash
# Measures every letter's sound clip against its name clip with sox and prints one table per language:
# length, RMS and peak level of both (levels of the sound between its silences), and the sound's RMS
# against the language's median name.
# Fails when a letter has no sound clip, or a sound is cut to nothing, runs long like a word, is not
# peak-normalised as the names are, or is far quieter or louder than the names.
# Run by make-sounds.sh after making the clips, and by the content check.
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
content="$root/content"
for tool in sox jq awk; do
  command -v "$tool" >/dev/null || { echo "check-letter-sounds: missing tool '$tool' (apt-get install sox jq)" >&2; exit 2; }
done

# Limits. A clip carries 0.02 s of silence before and 0.06 s after the sound.
MIN_LENGTH=0.12     # a stop's burst and its shortest release
MAX_LENGTH=0.65     # a held sound; a name runs 0.3 to 1.3 s
PEAK_LOW=-1.5       # peak-normalised to -1 dB like the names
PEAK_HIGH=-0.5
RMS_BELOW=9         # dB a sound may sit under the language's median name at the most,
RMS_ABOVE=6         # and over it

problems=0
fail() { echo "check-letter-sounds: $*" >&2; problems=$((problems + 1)); }

# "length rms peak" of a clip from sox's stats: the clip's whole length, the levels of the sound alone
# (its padding of silence cut), so a short stop is not judged quieter for the silence around it.
measure() {
  local len
  len="$(soxi -D "$1" 2>/dev/null)" || return 1
  sox "$1" -n silence 1 0.005 0.5% reverse silence 1 0.005 0.5% reverse stats 2>&1 | awk -v len="$len" '
    /^RMS lev dB/ { rms = $4 } /^Pk lev dB/ { pk = $4 }
    END { if (rms == "") exit 1; printf "%.3f %.1f %.1f\n", len, rms, pk }'
}

for f in "$content"/lang/*.json; do
  table="lang/$(basename "$f")"
  lang="$(jq -r '.language' "$f")"
  declare -A name_clip=() sound_clip=()
  while IFS=$'\t' read -r letter path; do name_clip[$letter]="$path"; done < <(jq -r '.letters[] | [.char, .touchSound] | @tsv' "$f")
  while IFS=$'\t' read -r letter path; do sound_clip[$letter]="$path"; done < <(jq -r '(.letterSounds // {}) | to_entries[] | [.key, .value.clip] | @tsv' "$f")
  mapfile -t order < <(jq -r '[.letters[].char] + [(.letterSounds // {}) | keys_unsorted[]] | reduce .[] as $c ([]; if index([$c]) then . else . + [$c] end) | .[]' "$f")

  rows=()
  name_rms=()
  for letter in "${order[@]}"; do
    nm="- - -"; sm="- - -"
    if [[ -n "${name_clip[$letter]:-}" && -s "$content/${name_clip[$letter]}" ]]; then
      nm="$(measure "$content/${name_clip[$letter]}")" || nm="- - -"
      name_rms+=("$(cut -d' ' -f2 <<<"$nm")")
    fi
    if [[ -z "${sound_clip[$letter]:-}" ]]; then
      fail "$table: letter $letter has no sound in \"letterSounds\""
    elif [[ ! -s "$content/${sound_clip[$letter]}" ]]; then
      fail "$table: letter $letter's sound '${sound_clip[$letter]}' does not exist (run tools/content/make-sounds.sh)"
    else
      sm="$(measure "$content/${sound_clip[$letter]}")" || { fail "$table: sox cannot read '${sound_clip[$letter]}'"; sm="- - -"; }
    fi
    rows+=("$letter $nm $sm")
  done
  median="$(printf '%s\n' "${name_rms[@]}" | sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else printf "%.1f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }')"

  echo "check-letter-sounds: $lang, median name RMS $median dB"
  printf '  %-6s %8s %8s %8s   %8s %8s %8s %8s\n' letter "name s" "RMS dB" "peak dB" "sound s" "RMS dB" "peak dB" "vs name"
  for row in "${rows[@]}"; do
    read -r letter nl nr np sl sr sp <<<"$row"
    versus="-"
    [[ "$sr" != - && "$median" != - ]] && versus="$(awk -v s="$sr" -v m="$median" 'BEGIN { printf "%+.1f", s - m }')"
    note=""
    [[ -z "${name_clip[$letter]:-}" ]] && note="  (no letter in the table yet)"
    printf '  %-6s %8s %8s %8s   %8s %8s %8s %8s%s\n' "$letter" "$nl" "$nr" "$np" "$sl" "$sr" "$sp" "$versus" "$note"
    [[ "$sl" == - ]] && continue
    awk -v l="$sl" -v lo="$MIN_LENGTH" -v hi="$MAX_LENGTH" 'BEGIN { exit !(l >= lo && l <= hi) }' \
      || fail "$table: letter $letter's sound is $sl s long, outside $MIN_LENGTH to $MAX_LENGTH s"
    awk -v p="$sp" -v lo="$PEAK_LOW" -v hi="$PEAK_HIGH" 'BEGIN { exit !(p >= lo && p <= hi) }' \
      || fail "$table: letter $letter's sound peaks at $sp dB, not near -1 dB as the names do"
    [[ "$versus" == - ]] || awk -v d="$versus" -v b="$RMS_BELOW" -v a="$RMS_ABOVE" 'BEGIN { exit !(d >= -b && d <= a) }' \
      || fail "$table: letter $letter's sound is $versus dB from the names' median RMS (-$RMS_BELOW to +$RMS_ABOVE dB)"
  done
  unset name_clip sound_clip
done

if (( problems > 0 )); then echo "check-letter-sounds: $problems problem(s)" >&2; exit 1; fi
echo "check-letter-sounds: every letter has its sound"
