#!/usr/bin/env bash
# Makes every sound of the game and writes it, as Ogg Vorbis, to assets/sounds/ at its resource path:
#   1. builds and runs the synthesiser (effects, music, ambience, the narration's music) to WAV,
#   2. speaks the voice lines (voice/voice.sh) and writes assets/sounds/captions.json,
#   3. encodes everything with oggenc (fixed serial numbers, so the files are the same on every run),
#   4. analyses the result (length, peak, RMS, DC, clicks, loop seams) and fails on a problem.
# Needs: the .NET 10 SDK, flite (with its rms and awb voices), sox, oggenc (vorbis-tools):
#   apt-get update && apt-get install -y flite sox vorbis-tools
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
assets="$root/assets/sounds"
out="$here/out"
work="$out/wav"
synth="$out/bin/synth"

missing=()
for tool in dotnet flite sox soxi oggenc; do
    command -v "$tool" >/dev/null || missing+=("$tool")
done
if command -v flite >/dev/null; then
    for voice in rms awb; do
        flite -lv | grep -qw "$voice" || missing+=("flite voice $voice")
    done
fi
if [ ${#missing[@]} -gt 0 ]; then
    echo "render.sh: missing ${missing[*]}; install with: apt-get update && apt-get install -y flite sox vorbis-tools (and the .NET 10 SDK)" >&2
    exit 1
fi

echo "== building the synthesiser"
dotnet build "$here/synth" -c Release -o "$out/bin" --nologo -v quiet

echo "== rendering effects, music and ambience"
rm -rf "$work"
"$synth" render "$work"

echo "== speaking the voice lines"
bash "$here/voice/voice.sh" "$work" "$assets/captions.json"

peak_db() { sox "$1" -n stats 2>&1 | awk '/^Pk lev dB/ { print $4 }'; }

# Encodes one WAV; the encoder moves peaks by a fraction of a dB, so the result is measured and, if its
# peak strays from the WAV's, encoded once more with a correcting scale.
# The encoder's peaks do not follow the scale smoothly, so up to four scales are tried and the closest kept.
encode() { # in.wav out.ogg quality
    local want got scale=1 best_error=99 error
    want=$(peak_db "$1")
    for attempt in 1 2 3 4; do
        oggenc -Q -q "$3" --serial 20240101 --scale "$scale" -o "$2.try" "$1"
        got=$(peak_db "$2.try")
        error=$(awk -v w="$want" -v g="$got" 'BEGIN { d = w - g; printf "%.3f", d < 0 ? -d : d }')
        if awk -v e="$error" -v b="$best_error" 'BEGIN { exit !(e < b) }'; then
            best_error="$error"
            mv "$2.try" "$2"
        fi
        awk -v e="$best_error" 'BEGIN { exit !(e <= 0.15) }' && break
        scale=$(awk -v s="$scale" -v w="$want" -v g="$got" 'BEGIN { printf "%.4f", s * 10 ^ ((w - g) / 20) }')
    done
    rm -f "$2.try"
}

echo "== encoding"
mkdir -p "$assets"
find "$assets" -name '*.ogg' -delete
count=0
while IFS= read -r wav; do
    rel="${wav#"$work"/}"
    rel="${rel%.wav}"
    [ "$rel" = "narration_bed" ] && continue
    quality=2
    # The ambient beds are mostly wind noise; a lower quality is inaudible there and halves their size.
    case "$rel" in Music/Ambient/[0-9]*b) quality=1 ;; esac
    mkdir -p "$(dirname "$assets/$rel")"
    encode "$wav" "$assets/$rel.ogg" "$quality"
    count=$((count + 1))
done < <(find "$work" -name '*.wav' | LC_ALL=C sort)
echo "encoded $count files"

echo "== analysis"
"$synth" analyse "$assets"
