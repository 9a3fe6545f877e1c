#!/usr/bin/env bash
# Makes every sound under content/sounds/:
#   per language (content/lang/*.json): each letter's touch sound (its name), each letter's sound (what it
#   stands for at the start of a word, from the table's "letterSounds") and each object's spoken name
#   (espeak-ng), then the letter sounds' check against the names (check-letter-sounds.sh);
#   shared: the summoning magic, pick-up, drop and refusal sounds, the home scene's hat, wand and title
#   sounds, the intro jingle and the music loop (sox synth).
# Safe to run again: every file is rewritten, and sox runs in repeatable mode (-R) so unchanged
# inputs give byte-identical outputs.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
sounds="$root/content/sounds"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

die() { echo "make-sounds: $*" >&2; exit 1; }

for tool in espeak-ng sox jq; do
  command -v "$tool" >/dev/null || die "missing tool '$tool' (apt-get install espeak-ng sox jq)"
done
sox -h | grep -qw vorbis || die "sox cannot write OGG Vorbis (apt-get install libsox-fmt-all)"

SOX=(sox -R -V1)
VOICE_RATE=22050
FX_RATE=44100

# Speech: a bright, slow voice a small child follows easily; silence trimmed, peak normalised.
speak() { # voice text out.wav
  local voice="$1" text="$2" out="$3"
  espeak-ng -v "$voice+f3" -s 125 -p 62 -w "$work/raw.wav" "$text" || die "espeak-ng failed on '$text' ($voice)"
  mkdir -p "$(dirname "$out")"
  "${SOX[@]}" "$work/raw.wav" -r "$VOICE_RATE" -c 1 -b 16 "$work/trim.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse highpass 80
  "${SOX[@]}" "$work/trim.wav" "$out" gain -n -1 fade t 0.005 "$(soxi -D "$work/trim.wav")" 0.03 pad 0.02 0.06
  local len; len="$(soxi -D "$out")"
  awk -v l="$len" 'BEGIN { exit !(l > 0.15) }' || die "$out: only $len s of speech for '$text'"
}

# A letter's sound, in the same voice: "hold" stretches a continuant (s, m, ř, ch) to that many seconds
# without changing its pitch; "keep" cuts a stop (p, b, k) after its burst and the first few hundredths of
# the vowel that carries it, the shortest release the voice makes heard; neither keeps it as spoken (a vowel).
speak_sound() { # voice text hold keep out.wav
  local voice="$1" text="$2" hold="$3" keep="$4" out="$5"
  espeak-ng -v "$voice+f3" -s 125 -p 62 -w "$work/raw.wav" "$text" || die "espeak-ng failed on '$text' ($voice)"
  mkdir -p "$(dirname "$out")"
  "${SOX[@]}" "$work/raw.wav" -r "$VOICE_RATE" -c 1 -b 16 "$work/trim.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse highpass 80
  local spoken; spoken="$(soxi -D "$work/trim.wav")"
  awk -v l="$spoken" 'BEGIN { exit !(l > 0.01) }' || die "$out: espeak-ng made no sound of '$text'"
  if [[ -n "$hold" ]]; then
    local factor; factor="$(awk -v d="$spoken" -v h="$hold" 'BEGIN { f = d / h; printf "%.4f", f < 0.1 ? 0.1 : (f > 1 ? 1 : f) }')"
    "${SOX[@]}" "$work/trim.wav" "$work/shaped.wav" tempo -s "$factor"
  elif [[ -n "$keep" ]]; then
    "${SOX[@]}" "$work/trim.wav" "$work/shaped.wav" trim 0 "$keep"
  else
    cp "$work/trim.wav" "$work/shaped.wav"
  fi
  # A stop's burst is its first milliseconds: it fades in over 2 ms, not 5, and out quicker than a word, so
  # no vowel is heard dying away. Normalised after the fades, so the burst keeps the names' -1 dB peak.
  local len fade_in=0.005 fade_out=0.03; len="$(soxi -D "$work/shaped.wav")"
  [[ -n "$keep" ]] && fade_in=0.002 fade_out=0.02
  "${SOX[@]}" "$work/shaped.wav" "$out" fade t "$fade_in" "$len" "$fade_out" gain -n -1 pad 0.02 0.06
}

speech_count=0
sound_count=0
for lang_file in "$root"/content/lang/*.json; do
  lang="$(jq -r '.language' "$lang_file")"
  voice="$(jq -r '.voice' "$lang_file")"
  [[ -n "$lang" && "$lang" != null && -n "$voice" && "$voice" != null ]] || die "$lang_file: needs 'language' and 'voice'"
  rm -rf "$sounds/$lang"
  while IFS=$'\t' read -r text path; do
    speak "$voice" "$text" "$root/content/$path"; speech_count=$((speech_count + 1))
  done < <(jq -r '(.letters[] | [.say, .touchSound]), (.objects[] | [.name, .voice]) | @tsv' "$lang_file")
  # Fields apart by the unit separator: a tab is white space to read, which would merge the empty ones.
  while IFS=$'\x1f' read -r letter text hold keep path; do
    [[ -n "$text" && -n "$path" ]] || die "$lang_file: letter sound $letter needs 'say' and 'clip'"
    speak_sound "$voice" "$text" "$hold" "$keep" "$root/content/$path"; sound_count=$((sound_count + 1))
  done < <(jq -r '(.letterSounds // {}) | to_entries[] | [.key, .value.say, (.value.hold // ""), (.value.keep // ""), .value.clip] | map(tostring) | join("\u001f")' "$lang_file")
done
echo "make-sounds: spoke $speech_count clips and $sound_count letter sounds"
"$root/tools/content/check-letter-sounds.sh"

# ---------- shared effects ----------
mkdir -p "$sounds/sfx" "$sounds/jingle" "$sounds/music"
syn() { "${SOX[@]}" -n -r "$FX_RATE" -c 1 -b 16 "$@"; }
finish() { # in out peak-dB [extra effects...]: mono 16-bit, trimmed, normalised to the given peak
  local in="$1" out="$2" peak="$3"; shift 3
  "${SOX[@]}" "$in" -r "$FX_RATE" -c 1 -b 16 "$out" "$@" silence 1 0.005 0.1% reverse silence 1 0.005 0.1% reverse gain -n "$peak"
}

# Magic: a rising shimmer with a run of high sparkle notes on top.
syn "$work/sweep.wav" synth 1.5 sine 500-2600 tremolo 14 70 fade q 0.08 1.5 0.6 gain -6
sparkle=()
i=0
for n in C6 E6 G6 A6 C7 E7 G7 C8; do
  syn "$work/sp$i.wav" synth 0.11 pluck "$n" fade 0 0.11 0.08 gain -2
  sparkle+=("$work/sp$i.wav"); i=$((i + 1))
done
"${SOX[@]}" "${sparkle[@]}" "$work/sparkle.wav" pad 0.25 0
"${SOX[@]}" -m "$work/sweep.wav" "$work/sparkle.wav" "$work/magic.wav"
finish "$work/magic.wav" "$sounds/sfx/magic.wav" -2 reverb 60 50 80 pad 0 0.4 fade t 0 1.9 0.6

# Pick-up: a short rising bubble pop.
syn "$work/pick.wav" synth 0.13 sine 380-1100 fade q 0.005 0.13 0.07
finish "$work/pick.wav" "$sounds/sfx/pickup.wav" -8

# Drop: a falling blip over a soft thump.
syn "$work/drop1.wav" synth 0.16 sine 900-260 fade q 0.005 0.16 0.1
syn "$work/drop2.wav" synth 0.18 sine 140-60 fade q 0.002 0.18 0.15 gain -3
"${SOX[@]}" -m "$work/drop1.wav" "$work/drop2.wav" "$work/drop.wav"
finish "$work/drop.wav" "$sounds/sfx/drop.wav" -6

# Refusal: a gentle "uh-oh", two falling soft tones.
syn "$work/no1.wav" synth 0.2 triangle G4 synth 0.2 sine mix G5 fade q 0.01 0.2 0.06
syn "$work/no2.wav" synth 0.34 triangle D4 synth 0.34 sine mix D5 fade q 0.01 0.34 0.2
"${SOX[@]}" "$work/no1.wav" "$work/no2.wav" "$work/no.wav" pad 0 0.04
finish "$work/no.wav" "$sounds/sfx/refuse.wav" -6 lowpass 3000

# One-switch play: a soft, low "tock" each time the highlight moves on to the next ball.
syn "$work/step.wav" synth 0.09 sine 660-520 fade q 0.004 0.09 0.07
finish "$work/step.wav" "$sounds/sfx/switch_step.wav" -16 lowpass 2500

# Home scene: the props answer a tap. The hat: a springy "boing".
syn "$work/boing.wav" synth 0.42 sine 170-540 tremolo 16 55 fade q 0.005 0.42 0.22
finish "$work/boing.wav" "$sounds/sfx/hat_boing.wav" -6 lowpass 4000

# The wand: a quick twinkle of three high notes.
twinkle=()
i=0
for n in G6 C7 E7 G7; do
  syn "$work/tw$i.wav" synth 0.09 pluck "$n" fade 0 0.09 0.06
  twinkle+=("$work/tw$i.wav"); i=$((i + 1))
done
"${SOX[@]}" "${twinkle[@]}" "$work/twinkle.wav"
finish "$work/twinkle.wav" "$sounds/sfx/wand_twinkle.wav" -6 reverb 40 50 60 pad 0 0.25 fade t 0 0.6 0.3

# The title: a bright "ta-da", two notes and a chord.
syn "$work/ta.wav" synth 0.1 pluck C5 synth 0.1 sine mix C6 fade q 0.003 0.1 0.05
syn -c 3 "$work/da3.wav" synth 0.36 pluck E5 pluck G5 pluck C6 fade q 0.003 0.36 0.25
"${SOX[@]}" "$work/da3.wav" -c 1 "$work/da.wav" remix 1-3 gain -3
"${SOX[@]}" "$work/ta.wav" "$work/da.wav" "$work/tada.wav"
finish "$work/tada.wav" "$sounds/sfx/title_tada.wav" -6 reverb 30 50 50 pad 0 0.2 fade t 0 0.7 0.3

# Intro jingle: a bright arpeggio, a held chord with a shimmer, about 3 s.
arp=()
i=0
for n in C5 E5 G5 C6 E6; do
  syn "$work/arp$i.wav" synth 0.14 pluck "$n" fade 0 0.14 0.05
  arp+=("$work/arp$i.wav"); i=$((i + 1))
done
"${SOX[@]}" "${arp[@]}" "$work/arp.wav"
syn -c 4 "$work/chord4.wav" synth 2.1 sine C5 sine E5 sine G5 sine C6 tremolo 6 20 fade q 0.03 2.1 1.6
"${SOX[@]}" "$work/chord4.wav" -c 1 "$work/chord.wav" remix 1-4 gain -4
syn "$work/shine.wav" synth 1.2 sine 1800-4200 tremolo 18 80 fade q 0.2 1.2 0.8 gain -16
"${SOX[@]}" -m "$work/chord.wav" "$work/shine.wav" "$work/tail.wav"
"${SOX[@]}" "$work/arp.wav" "$work/tail.wav" "$work/jingle.wav"
finish "$work/jingle.wav" "$sounds/jingle/jingle.wav" -2 reverb 40 50 60 trim 0 3.2 fade t 0 3.2 0.5

# ---------- music loop ----------
# 16 bars of 4/4 at 120 bpm (32 s) in C major. Notes are NAME:EIGHTHS, R is a rest.
# Every note ends inside its own slot, so the bars join exactly; the reverb tail is wrapped
# round by rendering three passes and keeping the middle one, so the loop point is seamless.
EIGHTH=0.25
melody=(
  E5:2 G5:2 C6:2 G5:2   D5:2 G5:2 B5:3 A5:1   C6:2 B5:1 A5:1 E5:2 A5:2   F5:2 A5:2 G5:2 F5:2
  E5:1 F5:1 G5:2 E5:2 C5:2   F5:1 G5:1 A5:2 C6:2 A5:2   G5:2 F5:1 E5:1 D5:2 B4:2   C5:4 R:2 G4:2
  A5:2 A5:1 G5:1 F5:2 A5:2   G5:2 E5:2 C5:2 E5:2   D5:1 E5:1 F5:2 G5:2 B5:2   C6:4 G5:2 E5:2
  A5:2 C6:2 B5:2 A5:2   F5:2 A5:2 C6:2 A5:2   G5:2 A5:1 B5:1 D6:2 B5:2   C6:4 R:2 G5:2
)
chords=(C G Am F  C F G C  F C G C  Am F G C)
declare -A root=([C]=C3 [G]=G2 [Am]=A2 [F]=F2)
declare -A fifth=([C]=G3 [G]=D3 [Am]=E3 [F]=C4)
declare -A triad=([C]="C4 E4 G4" [G]="B3 D4 G4" [Am]="A3 C4 E4" [F]="A3 C4 F4")

note_file() { # kind name eighths -> prints file path (cached)
  local kind="$1" name="$2" len="$3" f="$work/n_${1}_${2// /_}_$3.wav"
  if [[ ! -f "$f" ]]; then
    local dur; dur="$(awk -v n="$len" -v e="$EIGHTH" 'BEGIN { printf "%.4f", n * e }')"
    case "$kind" in
      rest) syn "$f" trim 0 "$dur" ;;
      mel)  syn "$f" synth "$dur" pluck "$name" synth "$dur" sine mix "$name" fade 0.005 "$dur" 0.08 gain -3 ;;
      bass) syn "$f" synth "$dur" triangle "$name" fade 0.005 "$dur" 0.12 ;;
      chord)
        # shellcheck disable=SC2086
        set -- ${name}
        syn -c 3 "$work/c3.wav" synth "$dur" pluck "$1" pluck "$2" pluck "$3" fade 0.003 "$dur" 0.1
        "${SOX[@]}" "$work/c3.wav" -c 1 "$f" remix 1-3 gain -4 ;;
      kick) syn "$f" synth 0.12 sine 150-45 fade q 0.002 0.12 0.1 pad 0 "$(awk -v d="$dur" 'BEGIN { printf "%.4f", d - 0.12 }')" ;;
      hat)  syn "$f" synth 0.04 whitenoise highpass 6000 fade q 0.001 0.04 0.035 gain -8 pad 0 "$(awk -v d="$dur" 'BEGIN { printf "%.4f", d - 0.04 }')" ;;
    esac
  fi
  printf '%s\n' "$f"
}

mel_files=(); bass_files=(); chord_files=(); drum_k=(); drum_h=()
total=0
for tok in "${melody[@]}"; do
  name="${tok%%:*}"; len="${tok##*:}"; total=$((total + len))
  if [[ "$name" == R ]]; then mel_files+=("$(note_file rest R "$len")"); else mel_files+=("$(note_file mel "$name" "$len")"); fi
done
(( total == 16 * 8 )) || die "melody is $total eighths long, expected 128"
for c in "${chords[@]}"; do
  for n in "${root[$c]}" "${fifth[$c]}" "${root[$c]}" "${fifth[$c]}"; do bass_files+=("$(note_file bass "$n" 2)"); done
  for _ in 1 2; do chord_files+=("$(note_file rest R 2)" "$(note_file chord "${triad[$c]}" 2)"); done
  for _ in 1 2; do drum_k+=("$(note_file kick K 4)"); done
  for _ in 1 2 3 4 5 6 7 8; do drum_h+=("$(note_file hat H 1)"); done
done
"${SOX[@]}" "${mel_files[@]}" "$work/mel.wav"
"${SOX[@]}" "${bass_files[@]}" "$work/bass.wav"
"${SOX[@]}" "${chord_files[@]}" "$work/chords.wav"
"${SOX[@]}" "${drum_k[@]}" "$work/kick.wav"
"${SOX[@]}" "${drum_h[@]}" "$work/hat.wav"
"${SOX[@]}" -m -v 1.0 "$work/mel.wav" -v 0.55 "$work/bass.wav" -v 0.5 "$work/chords.wav" \
  -v 0.6 "$work/kick.wav" -v 0.5 "$work/hat.wav" "$work/mix.wav"
"${SOX[@]}" "$work/mix.wav" "$work/mix.wav" "$work/mix.wav" "$work/mix3.wav"
"${SOX[@]}" "$work/mix3.wav" "$work/loop.wav" reverb 30 50 50 trim 32 32 gain -n -10
"${SOX[@]}" "$work/loop.wav" -C 4 "$sounds/music/music_loop.ogg"

echo "make-sounds: wrote effects, jingle and music into content/sounds/"
