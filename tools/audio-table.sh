#!/usr/bin/env bash
# What a recording made with --record-audio FILE.wav holds: one row per sound started (from FILE.wav.cues.txt), with
# the level of the mix over the half second after it, measured with sox, beside the level of the half second before.
# Sounds started at volume 0 (pooled voices waiting for a car or a crossing) are left out.
# Usage: tools/audio-table.sh FILE.wav [FROM-SECONDS]
set -euo pipefail
wav="$1"; from="${2:-0}"; cues="$wav.cues.txt"
command -v sox >/dev/null || { echo "needs sox (apt-get install sox)"; exit 1; }
[[ -f "$cues" ]] || { echo "no cue list $cues"; exit 1; }
length=$(sox --i -D "$wav")
level() {  # RMS and peak of the mix (both ears) over [start, start+len), in dBFS
  local start="$1" len="$2"
  sox "$wav" -n trim "$start" "$len" remix 1,2 stat 2>&1 | awk '
    /RMS     amplitude/ { r = $3 } /Maximum amplitude/ { p = $3 } /Minimum amplitude/ { m = -$3 }
    END { if (m > p) p = m; printf "%6.1f %6.1f\n", (r > 0 ? 20*log(r)/log(10) : -99), (p > 0 ? 20*log(p)/log(10) : -99) }'
}
echo "| time (s) | sound | source | mix RMS after (dBFS) | mix peak after (dBFS) | mix RMS before (dBFS) |"
echo "|---:|---|---|---:|---:|---:|"
grep -v '^#' "$cues" | while IFS=$'\t' read -r t source sound volume; do
  awk -v t="$t" -v f="$from" -v v="$volume" -v L="$length" 'BEGIN { exit !(t >= f && v > 0 && t + 0.05 < L) }' || continue
  read -r rms peak < <(level "$t" 0.5)
  before=$(awk -v t="$t" 'BEGIN { s = t - 0.5; if (s < 0) s = 0; print s }')
  read -r brms _ < <(level "$before" 0.5)
  printf "| %s | %s | %s | %s | %s | %s |\n" "$t" "$sound" "$source" "$rms" "$peak" "$brms"
done
