#!/usr/bin/env bash
# Plays the start-up and the sound settings as a player would, in a real window under Xvfb, records what
# the game sends to a PulseAudio null sink and prints RMS figures per step.
#   tools/check-startup-audio.sh [OUT_DIR]     (default /tmp/startup-audio)
# Needs: xvfb-run, pulseaudio, pulseaudio-utils, sox, python3; a Release build of src/Tarnwick.Desktop.
# Three runs on one fresh data directory: A first run (consent, Agree), B settings toggles, C a restart.
set -euo pipefail

here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-/tmp/startup-audio}
export TARNWICK_ARTIFACTS=${TARNWICK_ARTIFACTS:-/tmp/art-checks}
dll=${TARNWICK_DLL:-$TARNWICK_ARTIFACTS/bin/Tarnwick.Desktop/release/Tarnwick.dll}
[ -f "$dll" ] || dotnet build "$here/src/Tarnwick.Desktop" -c Release >/dev/null

rm -rf "$out"; mkdir -p "$out/data" "$out/shots"
data=$out/data shots=$out/shots

# PulseAudio with a null sink, private to this run.
pa_dir=$(mktemp -d); chmod 700 "$pa_dir"
export XDG_RUNTIME_DIR=$pa_dir
printf 'load-module module-null-sink sink_name=game rate=48000 channels=2\nset-default-sink game\nload-module module-native-protocol-unix socket=%s/native auth-anonymous=1\n' "$pa_dir" > "$pa_dir/pa.conf"
pulseaudio -n -F "$pa_dir/pa.conf" --daemonize=no --exit-idle-time=-1 --use-pid-file=no --log-level=error 2>/dev/null & pa=$!
rec= keep=
cleanup() { for p in $rec $keep $pa; do kill "$p" 2>/dev/null || true; done; rm -rf "$pa_dir"; }
trap cleanup EXIT
export PULSE_SERVER=unix:$pa_dir/native
until pactl info >/dev/null 2>&1; do sleep 0.1; done
# An idle null sink hands its monitor nothing, so the recording would skip the quiet stretches; a stream of
# zeros keeps it running in real time, and the recording's clock then matches the log's.
pacat --playback --raw --format=s16le --rate=48000 --channels=2 --latency-msec=40 < /dev/zero & keep=$!
sleep 2.5

# run NAME SCRIPT: records NAME.wav while the game plays SCRIPT; NAME.start holds the recording's start time.
run() {
  local name=$1 script=$2
  parec -d game.monitor --file-format=wav --format=s16le --rate=48000 --channels=2 "$out/$name.wav" & rec=$!
  until [ -n "$(pactl list short source-outputs)" ]; do sleep 0.05; done
  date +%s.%N > "$out/$name.start"
  local before=0
  [ -f "$data/tarnwick.log" ] && before=$(wc -l < "$data/tarnwick.log")
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$data" --script "$script" > "$out/$name.out" 2>&1 \
    || { echo "run $name failed:"; grep -v '^ALSA' "$out/$name.out" | tail -5; }
  sleep 0.3
  kill "$rec"; wait "$rec" 2>/dev/null || true; rec=
  until [ -z "$(pactl list short source-outputs)" ]; do sleep 0.05; done
  tail -n +"$((before + 1))" "$data/tarnwick.log" > "$out/$name.log"
}

# Screenshots double as time marks in the log ("screenshot saved: ...").
cat > "$out/a.txt" <<EOF
wait 4
screenshot $shots/a1-consent.png
click Agree
waitfor Play 15
wait 3
screenshot $shots/a2-menu.png
quit
EOF

cat > "$out/b.txt" <<EOF
waitfor Play 15
wait 3
screenshot $shots/b0-menu.png
click MainMenu/TopBar/Settings
waitfor Settings/Panel/Rows/Music 5
wait 1.5
screenshot $shots/b1-settings.png
click Settings/Panel/Rows/Music
screenshot $shots/b2-music-off.png
wait 3
screenshot $shots/b3.png
click Settings/Panel/Rows/Music
screenshot $shots/b4-music-on.png
wait 3
screenshot $shots/b5.png
click Settings/Panel/Rows/Music
wait 2
screenshot $shots/b6.png
click Settings/Panel/Close
wait 1.5
screenshot $shots/b7.png
click MainMenu/TopBar/Settings
wait 1.5
screenshot $shots/b8.png
click Settings/Panel/Rows/Sound
wait 1.5
screenshot $shots/b9-both-off.png
click Settings/Panel/Close
wait 1.5
screenshot $shots/b10.png
click MainMenu/TopBar/Settings
wait 1.5
screenshot $shots/b11.png
click Settings/Panel/Close
wait 1
quit
EOF

cat > "$out/c.txt" <<EOF
waitfor Play 15
wait 4
screenshot $shots/c0-menu.png
click MainMenu/TopBar/Settings
waitfor Settings/Panel/Rows/Music 5
wait 1.5
screenshot $shots/c1-settings-after-restart.png
click Settings/Panel/Rows/Sound
wait 1
screenshot $shots/c2.png
click Settings/Panel/Close
wait 1.5
screenshot $shots/c3.png
click MainMenu/TopBar/Settings
waitfor Settings/Panel/Rows/Music 5
click Settings/Panel/Rows/Music
screenshot $shots/c4.png
wait 3
screenshot $shots/c5.png
quit
EOF

run a "$out/a.txt"
cp "$data/file" "$out/file-after-a"
run b "$out/b.txt"
cp "$data/file" "$out/file-after-b"
run c "$out/c.txt"
# gameAudio and gameMusic are the first two booleans of the record: bytes that changed between runs.
echo "file bytes changed by run b:"; cmp -l "$out/file-after-a" "$out/file-after-b" || true
echo "file bytes changed by run c:"; cmp -l "$out/file-after-b" "$data/file" || true

python3 - "$out" <<'PY'
import datetime, re, subprocess, sys
out = sys.argv[1]

def rms(wav, t0, t1):
    if t1 <= t0: return float('nan')
    r = subprocess.run(['sox', wav, '-n', 'remix', '1', 'trim', f'{t0:.3f}', f'{t1 - t0:.3f}', 'stat'],
                       capture_output=True, text=True).stderr
    m = re.search(r'RMS\s+amplitude:\s+([0-9.]+)', r)
    return float(m.group(1)) if m else float('nan')

def peak(wav, t0, t1, step=0.05):
    """Loudest 50 ms inside the window: a short click hardly moves the mean of a long one."""
    best, t = 0.0, t0
    while t + step <= t1:
        best = max(best, rms(wav, t, t + step))
        t += step
    return best

def marks(name):
    start = float(open(f'{out}/{name}.start').read())
    got = {}
    for line in open(f'{out}/{name}.log'):
        t = datetime.datetime.strptime(line[:23], '%Y-%m-%d %H:%M:%S.%f').timestamp() - start
        text = line[24:].strip()
        m = re.match(r'screenshot saved: .*/(\w+?)(-[\w-]+)?\.png', text)
        if m: got[m.group(1)] = t
        elif 'active' in text: got[text.split(' (')[0].replace(' ', '')] = t
    return got

def report(name, rows):
    wav = f'{out}/{name}.wav'
    m = marks(name)
    print(f'run {name}: ' + ', '.join(f'{k}={v:.2f}s' for k, v in sorted(m.items(), key=lambda kv: kv[1])))
    for label, a, da, b, db in rows:
        t0, t1 = m[a] + da, m[b] + db
        print(f'  {label:<46} {t0:6.2f}-{t1:6.2f}s  RMS {rms(wav, t0, t1):.4f}  loudest 50 ms {peak(wav, t0, t1):.4f}')

report('a', [
    ('consent on screen (before Agree)', 'scene0', 0.3, 'a1', 0),
    ('Agree click (sound on, no music yet)', 'a1', 0, 'scene1', 0),
    ('menu, music on', 'scene1', 0.5, 'a2', 0),
])
report('b', [
    ('menu, music on', 'scene1', 0.5, 'b0', 0),
    ('settings open, music on', 'b1', -1.0, 'b1', 0),
    ('music switched off', 'b2', 0.4, 'b3', 0),
    ('music switched back on', 'b4', 0.4, 'b5', 0),
    ('music off again, nothing clicked', 'b6', -1.5, 'b6', 0),
    ('Close clicked, sound on', 'b6', 0, 'b7', 0),
    ('gear clicked, sound on', 'b7', 0, 'b8', 0),
    ('Sound row clicked (turns sound off)', 'b8', 0, 'b9', 0),
    ('Close clicked, sound off', 'b9', 0, 'b10', 0),
    ('gear clicked, sound off', 'b10', 0, 'b11', 0),
])
report('c', [
    ('restart, both off: first 1.6 s of the menu', 'scene1', 0.0, 'scene1', 1.6),
    ('restart, both off: rest of the menu', 'scene1', 1.6, 'c0', 0),
    ('gear clicked, sound off', 'c0', 0, 'c1', 0),
    ('Sound row clicked (turns sound on)', 'c1', 0, 'c2', 0),
    ('Close clicked, sound on', 'c2', 0, 'c3', 0),
    ('music switched on', 'c4', 0.4, 'c5', 0),
])
PY
echo "screenshots: $shots; recordings and logs: $out"
