#!/usr/bin/env bash
# Speaks the voice lines with flite's statistical voices and shapes them with sox:
#   the ten taunts of the evil king, the falling guard's scream and the story narration over its music.
# Usage: voice.sh WORK_DIR CAPTIONS_JSON
#   WORK_DIR must already hold narration_bed.wav (rendered by the synthesiser); the finished WAVs are
#   written to WORK_DIR/TauntSounds/english/, WORK_DIR/nooo.wav and WORK_DIR/Intro/.
# Needs: flite, sox (and awk). flite is deterministic and every sox call uses -R, so the output is the
# same on every run.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
work="$1"
captions="$2"
tmp="$work/voice-tmp"
rm -rf "$tmp"
mkdir -p "$tmp" "$work/TauntSounds/english" "$work/Intro"

for tool in flite sox soxi awk; do
    command -v "$tool" >/dev/null || { echo "voice.sh: '$tool' is missing (apt-get install flite sox)" >&2; exit 1; }
done
for voice in rms awb; do
    flite -lv | grep -qw "$voice" || { echo "voice.sh: flite has no '$voice' voice (apt-get install flite)" >&2; exit 1; }
done

# Speaks TEXT with a flite voice, one sentence at a time, and joins the sentences with a short gap
# (flite's own sentence pauses are half a second, too slow for a jeer). Each sentence is trimmed to its
# sound and faded by 5 ms at both ends, so the joins never click. Writes 16 kHz mono.
speak() { # voice stretch gap text out.wav
    local voice="$1" stretch="$2" gap="$3" text="$4" out="$5" parts=() n=0 sentence
    while IFS= read -r sentence; do
        [ -n "$sentence" ] || continue
        flite -voice "$voice" --setf duration_stretch="$stretch" -t "$sentence" -o "$tmp/s$n.raw.wav"
        sox -R "$tmp/s$n.raw.wav" "$tmp/s$n.trim.wav" silence 1 0.01 0.3% reverse silence 1 0.01 0.3% reverse
        sox -R "$tmp/s$n.trim.wav" "$tmp/s$n.wav" fade q 0.005 -0 0.01
        if [ "$n" -gt 0 ]; then
            sox -R -n -r "$(soxi -r "$tmp/s$n.wav")" -c 1 -b 16 "$tmp/g$n.wav" trim 0 "$gap"
            parts+=("$tmp/g$n.wav")
        fi
        parts+=("$tmp/s$n.wav")
        n=$((n + 1))
    done < <(printf '%s\n' "$text" | sed 's/\([.!?]\) \+/\1\n/g')
    sox -R "${parts[@]}" "$out"
}

# The voice is band-limited to 8 kHz and lower still after a pitch drop; this adds back a faint top:
# the upper part of the voice driven into distortion, keeping only the new harmonics above the band.
air() { # in.wav out.wav level_db
    sox -R "$1" "$tmp/air.wav" highpass 2000 gain 10 overdrive 20 0 highpass 6000 highpass 6000 lowpass 14000 gain -n "$3"
    sox -R -m "$1" "$tmp/air.wav" "$2"
}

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

# The king: flite's rms voice (the deepest of the packaged male voices), three semitones lower, which
# also lowers the formants of a bigger man; chest and presence, less of the voice's steady hiss around
# 4.5 kHz and a softer edge where its band ends, a growl (drive and a 36 Hz flutter of the level), and
# the reverb of a stone hall. The drive has no colour, so it adds no DC offset and no step where the
# padding ends.
king() { # text out.wav
    speak rms 1.1 0.14 "$1" "$tmp/king-dry.wav"
    sox -R "$tmp/king-dry.wav" -r 44100 "$tmp/king-low.wav" gain -10 pitch -300 highpass 70 bass +3 150 \
        equalizer 1800 1.5q +3 equalizer 4500 1q -4 lowpass 5800
    air "$tmp/king-low.wav" "$tmp/king-air.wav" -30
    sox -R "$tmp/king-air.wav" "$tmp/king-proc.wav" gain -3 overdrive 6 0 tremolo 36 15 pad 0.02 0.5 reverb 30 50 55 100 12 0
    sox -R "$tmp/king-proc.wav" "$2" fade q 0.005 -0 0.4 norm -1
}

json_escape() { printf '%s' "$1" | sed 's/\\/\\\\/g; s/"/\\"/g'; }

entries=()
for i in "${!taunts[@]}"; do
    n=$((i + 1))
    out="$work/TauntSounds/english/Taunt$n.wav"
    king "${taunts[$i]}" "$out"
    end=$(soxi -D "$out")
    entries+=("$(printf '  "sounds/TauntSounds/english/Taunt%d": [\n    { "start": 0.0, "end": %.2f, "text": "%s" }\n  ]' \
        "$n" "$end" "$(json_escape "${taunts[$i]}")")")
done

# --- The scream of a guard falling off the walls ----------------------------------------------------
# flite's awb voice, a long "No!" raised into a cry that falls away as he drops, shaking (tremolo).
flite -voice awb --setf duration_stretch=3.2 -t "No!" -o "$tmp/n.wav"
sox -R "$tmp/n.wav" "$tmp/n1.wav" silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
sox -R "$tmp/n1.wav" -r 44100 "$tmp/n2.wav" gain -10 fade q 0.01 -0 0.03 pitch 500 bend 0.1,-1000,0.7
# bend leaves its last block unfaded, which clicks: fade again once its length is known.
sox -R "$tmp/n2.wav" "$tmp/n3.wav" fade q 0 -0 0.06
sox -R "$tmp/n3.wav" "$tmp/n4.wav" tremolo 7 25 overdrive 6 0 pad 0.01 0.4 reverb 30 50 60
sox -R "$tmp/n4.wav" "$work/nooo.wav" fade q 0.01 -0 0.35 norm -1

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

# Korvald is flite's awb voice, told slowly and a little lower, warmed below and given its faint top back.
for i in "${!lines[@]}"; do
    speak awb 1.12 0.2 "${lines[$i]#*|}" "$tmp/line$i.dry.wav"
    sox -R "$tmp/line$i.dry.wav" -r 44100 "$tmp/line$i.low.wav" gain -10 pitch -150 equalizer 3500 1.2q +5
    air "$tmp/line$i.low.wav" "$tmp/line$i.air.wav" -30
    sox -R "$tmp/line$i.air.wav" "$tmp/line$i.wav" fade q 0.005 -0 0.02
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
sox -R "$tmp/voice-dry.wav" "$tmp/voice-wet.wav" bass +3 140 reverb 20 60 40 100 10 -8
# The voice is set to a fixed loudness (RMS -29 dBFS over the whole track), so it stands the same
# 9 dB or so above the music whatever the voice's own level.
voice_rms=$(sox "$tmp/voice-wet.wav" -n stats 2>&1 | awk '/^RMS lev dB/ { print $4 }')
sox -R "$tmp/voice-wet.wav" "$tmp/voice.wav" gain "$(awk -v r="$voice_rms" 'BEGIN { printf "%.2f", -29 - r }')"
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
