#!/usr/bin/env bash
# Speaks the voice lines with espeak-ng and shapes them with sox:
#   the ten taunts of the evil king, the falling guard's scream and the story narration over its music.
# Usage: voice.sh WORK_DIR CAPTIONS_JSON
#   WORK_DIR must already hold narration_bed.wav (rendered by the synthesiser); the finished WAVs are
#   written to WORK_DIR/TauntSounds/english/, WORK_DIR/nooo.wav and WORK_DIR/Intro/.
# Needs: espeak-ng, sox (and awk). Every sox call uses -R, so the output is the same on every run.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
work="$1"
captions="$2"
tmp="$work/voice-tmp"
rm -rf "$tmp"
mkdir -p "$tmp" "$work/TauntSounds/english" "$work/Intro"

for tool in espeak-ng sox soxi awk; do
    command -v "$tool" >/dev/null || { echo "voice.sh: '$tool' is missing (apt-get install espeak-ng sox)" >&2; exit 1; }
done

# --- The evil king's taunts -------------------------------------------------------------------------
taunts=(
    "Ha! You missed!"
    "Is that all you have got?"
    "Pathetic! My walls are too strong for you."
    "My castle laughs at your little pebbles!"
    "Go home, peasant, and take your toy with you!"
    "You call that a shot? Ha ha ha!"
    "I have seen goats aim better than you!"
    "Missed again! My crown is safe."
    "Is your catapult made of twigs?"
    "Ha ha! Not even close!"
)

villain() { # text out.wav
    # espeak-ng refuses a voice path of 40 characters or more, so the variant is loaded by its bare name.
    (cd "$here" && espeak-ng --load -v villain -s 140 -g 1 -a 90 -w "$tmp/raw.wav" "$1")
    # Trim the silence at both ends, and shorten the pauses at sentence breaks.
    sox -R "$tmp/raw.wav" "$tmp/trim.wav" silence -l 1 0.02 0.3% -1 0.16 0.3%
    sox -R "$tmp/trim.wav" -r 44100 "$tmp/proc.wav" gain -8 fade q 0.005 -0 0.02 \
        pitch -200 bass +6 100 overdrive 4 20 pad 0.02 0.5 reverb 35 50 70 100 20 0
    sox -R "$tmp/proc.wav" "$2" fade q 0.005 -0 0.4 norm -1
}

json_escape() { printf '%s' "$1" | sed 's/\\/\\\\/g; s/"/\\"/g'; }

entries=()
for i in "${!taunts[@]}"; do
    n=$((i + 1))
    out="$work/TauntSounds/english/Taunt$n.wav"
    villain "${taunts[$i]}" "$out"
    end=$(soxi -D "$out")
    entries+=("$(printf '  "sounds/TauntSounds/english/Taunt%d": [\n    { "start": 0.0, "end": %.2f, "text": "%s" }\n  ]' \
        "$n" "$end" "$(json_escape "${taunts[$i]}")")")
done

# --- The scream of a guard falling off the walls ----------------------------------------------------
espeak-ng -v en+m3 -p 90 -s 70 -w "$tmp/n.wav" "Noooo!"
sox -R "$tmp/n.wav" "$tmp/n1.wav" silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
sox -R "$tmp/n1.wav" -r 44100 "$tmp/n2.wav" gain -8 fade q 0.01 -0 0.03 tempo -s 0.7 pitch 300 \
    bend 0.2,-900,0.8 tremolo 7 25 overdrive 6 20 pad 0.01 0.4 reverb 30 50 60
sox -R "$tmp/n2.wav" "$work/nooo.wav" fade q 0.01 -0 0.35 norm -1

# --- The story, told by Korvald over quiet music ---------------------------------------------------
# Three parts, one per story screen. Times are seconds from the start of the narration; the screens
# show their captions from 0 s, 11 s and 27.4 s, each fading out 9.6 s, 15 s and 15.6 s later.
# Each part must be spoken between its start and its end; a part that is too long is spoken faster.
part_start=(0.5 11.2 27.7)
part_end=(9.2 25.6 42.4)
lines=(
    "0|Long ago, the valley of Tavrin was a land of green hills and open gates."
    "0|Its people lived in peace."
    "1|Then the evil king came down from the north with his guards."
    "1|He took the gold, and built castles of stone on every hill."
    "1|From behind his walls, he laughs at all who stand against him."
    "2|But the people of Tavrin remember their old craft."
    "2|I am Korvald, the last catapult master."
    "2|Take my catapult, aim true, and bring his castles down, stone by stone,"
    "2|until Tavrin is free again!"
)
gap=0.4

for i in "${!lines[@]}"; do
    text="${lines[$i]#*|}"
    espeak-ng -v en-gb-x-rp -s 150 -p 40 -a 90 -w "$tmp/line$i.raw.wav" "$text"
    sox -R "$tmp/line$i.raw.wav" "$tmp/line$i.trim.wav" silence 1 0.01 0.2% reverse silence 1 0.01 0.2% reverse
    sox -R "$tmp/line$i.trim.wav" -r 44100 "$tmp/line$i.wav" gain -6 pitch -150 fade q 0.005 -0 0.02
done

# Fit each part into its window, then lay the lines out with silence between them.
pieces=()
caption_lines=()
cursor=0
for part in 0 1 2; do
    total=0
    count=0
    for i in "${!lines[@]}"; do
        [ "${lines[$i]%%|*}" = "$part" ] || continue
        total=$(awk -v a="$total" -v b="$(soxi -D "$tmp/line$i.wav")" 'BEGIN { print a + b }')
        count=$((count + 1))
    done
    window=$(awk -v s="${part_start[$part]}" -v e="${part_end[$part]}" 'BEGIN { print e - s }')
    speed=$(awk -v t="$total" -v c="$count" -v g="$gap" -v w="$window" \
        'BEGIN { s = (t + (c - 1) * g) / w; if (s < 1) s = 1; printf "%.4f", s }')
    if awk -v s="$speed" 'BEGIN { exit !(s > 1.15) }'; then
        echo "voice.sh: part $((part + 1)) needs speed $speed to fit its screen; shorten its text" >&2
        exit 1
    fi
    at="${part_start[$part]}"
    for i in "${!lines[@]}"; do
        [ "${lines[$i]%%|*}" = "$part" ] || continue
        line="$tmp/line$i.wav"
        if [ "$speed" != "1.0000" ]; then
            sox -R "$tmp/line$i.wav" "$tmp/line$i.fit.wav" tempo -s "$speed"
            line="$tmp/line$i.fit.wav"
        fi
        silence=$(awk -v a="$at" -v c="$cursor" 'BEGIN { printf "%.6f", a - c }')
        sox -R -n -r 44100 -c 1 -b 16 "$tmp/gap$i.wav" trim 0 "$silence"
        pieces+=("$tmp/gap$i.wav" "$line")
        length=$(soxi -D "$line")
        end=$(awk -v a="$at" -v l="$length" 'BEGIN { print a + l }')
        caption_lines+=("$(printf '    { "start": %.2f, "end": %.2f, "text": "%s" }' "$at" "$end" "$(json_escape "${lines[$i]#*|}")")")
        cursor="$end"
        at=$(awk -v e="$end" -v g="$gap" 'BEGIN { print e + g }')
    done
done

sox -R "${pieces[@]}" "$tmp/voice-dry.wav"
sox -R "$tmp/voice-dry.wav" "$tmp/voice.wav" bass +3 120 treble -4 5000 reverb 20 60 40 100 10 -8
length=45
# Both tracks are padded and cut to the same length before mixing (in separate passes: sox does not
# know the length after some effects).
sox -R "$work/narration_bed.wav" "$tmp/bed-pad.wav" pad 0 5
sox -R "$tmp/bed-pad.wav" "$tmp/bed.wav" trim 0 "$length" gain -23
sox -R "$tmp/voice.wav" "$tmp/voice-pad.wav" pad 0 5
sox -R "$tmp/voice-pad.wav" "$tmp/voice-long.wav" trim 0 "$length"
sox -R -m -v 1 "$tmp/voice-long.wav" -v 1 "$tmp/bed.wav" "$tmp/mix.wav"
sox -R "$tmp/mix.wav" "$work/Intro/Korvald_Speak_withMusic.wav" fade q 0.01 -0 0.8 norm -1

# --- Captions ---------------------------------------------------------------------------------------
{
    echo "{"
    for entry in "${entries[@]}"; do
        printf '%s,\n' "$entry"
    done
    echo '  "sounds/Intro/Korvald_Speak_withMusic": ['
    last=$((${#caption_lines[@]} - 1))
    for i in "${!caption_lines[@]}"; do
        if [ "$i" -lt "$last" ]; then printf '%s,\n' "${caption_lines[$i]}"; else printf '%s\n' "${caption_lines[$i]}"; fi
    done
    echo "  ]"
    echo "}"
} > "$captions"

rm -rf "$tmp"
echo "voice.sh: ${#taunts[@]} taunts, the scream and the narration written to $work"
