#!/usr/bin/env bash
# Speaks every voice line of the game with espeak-ng and writes small mono 16-bit WAVs into
# src/Tarnwick.Content/Audio/Voice/. The WAVs are committed, so the game never needs espeak.
#
#   apt-get install -y espeak-ng sox
#   tools/make-voices.sh
#
# The file names are read by Tarnwick.Content.Audio.VoiceLines; keep the two in step.
set -euo pipefail

for tool in espeak-ng sox; do
    command -v "$tool" >/dev/null || { echo "make-voices: $tool is not installed (apt-get install -y espeak-ng sox)" >&2; exit 1; }
done

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/src/Tarnwick.Content/Audio/Voice"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
rm -f "$out"/*.wav

rate=22050

# Post-processing per kind of line. Every kind: mono, trimmed, 1 dB under full scale, tiny fades.
#   pa     the bus and menu announcer: a little band-limited, like a speaker in the ceiling
#   talk   a passenger speaking
#   shout  a passenger after a crash: louder, squeezed and slightly rough
effects() {
    case "$1" in
        pa)    echo "highpass 180 lowpass 5500 equalizer 2500 1.2q 3" ;;
        talk)  echo "highpass 90" ;;
        shout) echo "highpass 120 compand 0.01,0.15 -60,-60,-30,-12,0,-4 -4 -90 0.05 overdrive 6 8" ;;
    esac
}

# say FILE KIND VOICE PITCH SPEED TEXT
say() {
    local file="$1" kind="$2" voice="$3" pitch="$4" speed="$5" text="$6"
    espeak-ng -v "$voice" -p "$pitch" -s "$speed" -a 100 -w "$tmp/raw.wav" "$text"
    # shellcheck disable=SC2046
    sox -R "$tmp/raw.wav" -r "$rate" -c 1 -b 16 "$out/$file.wav" \
        gain -6 $(effects "$kind") \
        silence 1 0.01 0.3% \
        fade t 0.03 reverse silence 1 0.01 0.3% fade t 0.005 reverse \
        gain -n -1.5 pad 0.02 0.06
}

# The announcer: menu calls, stop names and "next stop".
say menucall-0 pa en-gb-x-rp+m3 46 150 "Welcome to Tarnwick!"
say menucall-1 pa en-gb-x-rp+m3 46 155 "Choose your bus."
say menucall-2 pa en-gb-x-rp+m3 46 155 "Pick a level."
say menucall-3 pa en-gb-x-rp+m3 54 150 "Well done!"
say menucall-4 pa en-gb-x-rp+m3 38 140 "Level failed."

say next-stop pa en+f4 52 150 "Next stop:"
say stop-0 pa en+f4 52 145 "Old Town."
say stop-1 pa en+f4 52 145 "Market Square."
say stop-2 pa en+f4 52 145 "Tarnwick Central."
say stop-3 pa en+f4 52 145 "Cathedral Street."
say stop-4 pa en+f4 52 145 "Hospital."
say stop-5 pa en+f4 52 145 "Library."
say stop-6 pa en+f4 52 145 "Riverside."
say stop-7 pa en+f4 52 145 "Park Gate."

# Passengers getting off.
say female-0 talk en+f3 62 165 "Thanks, this is my stop."
say female-1 talk en-us+f2 70 170 "Have a lovely day!"
say female-2 talk en+f5 58 160 "Bye, see you tomorrow."
say male-0 talk en+m3 40 165 "Cheers, driver."
say male-1 talk en-us+m1 32 160 "This is my stop, thanks."
say male-2 talk en-gb-scotland+m7 36 170 "See you later!"

say thankyou-f talk en+f3 64 160 "Thank you!"
say thankyou-m talk en+m3 40 160 "Thank you!"

# Passengers after a crash.
say female-shout-0 shout en+f3 80 190 "Oh no! Watch out!"
say female-shout-1 shout en-us+f2 85 200 "Ouch! Be careful!"
say female-shout-2 shout en+f5 78 195 "Are you mad?"
say female-shout-3 shout en+f3 82 200 "Slow down, please!"
say female-shout-4 shout en-us+f2 80 205 "Look where you're going!"
say male-shout-0 shout en+m3 58 190 "Hey! Watch it!"
say male-shout-1 shout en-us+m1 52 195 "Ow! Careful!"
say male-shout-2 shout en-gb-scotland+m7 55 200 "What are you doing?"
say male-shout-3 shout en+m3 60 200 "Slow down!"
say male-shout-4 shout en-us+m1 54 195 "Learn to drive!"

du -ch "$out"/*.wav | tail -1
