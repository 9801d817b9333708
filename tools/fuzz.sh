#!/usr/bin/env bash
# Coverage-guided fuzzing of one parser of outside input with afl++ and SharpFuzz.
# Usage: tools/fuzz.sh TARGET SECONDS [CPU]
#   TARGET: progress, preferences, deployment, remote-config, picture, script, city-map
#   CPU:    core to bind afl-fuzz to (run several targets side by side on separate cores)
# Seeds come from fuzz/corpus/TARGET; every crash or hang found is copied to fuzz/regressions/TARGET,
# which the test suite replays. Ends with one line of figures. Needs afl++ (apt-get install afl++).
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:?usage: tools/fuzz.sh TARGET SECONDS [CPU]}
seconds=${2:?usage: tools/fuzz.sh TARGET SECONDS [CPU]}
cpu=${3:-}
[ -d "fuzz/corpus/$target" ] || { echo "unknown target '$target' (see fuzz/corpus)" >&2; exit 2; }
command -v afl-fuzz >/dev/null || { echo "afl-fuzz not found: apt-get install afl++" >&2; exit 2; }
root=$PWD
out=${TARNWICK_ARTIFACTS:-$root/artifacts}/fuzz
mkdir -p "$out"
# One build for all the targets fuzzed at the same time.
(
  flock 9
  TARNWICK_ARTIFACTS=$out/build dotnet build fuzz/Tarnwick.Fuzz -c Release -v q -nologo >"$out/build.log" 2>&1 \
    || { cat "$out/build.log" >&2; exit 2; }
  dotnet tool restore >/dev/null
) 9>"$out/build.lock"
work=$out/$target
rm -rf "$work"
mkdir -p "$work"
cp -r "$out/build/bin/Tarnwick.Fuzz/release" "$work/bin"
# Instrument our assemblies and the progress decoder's library (copies, never the normal build).
for dll in Tarnwick.Engine Tarnwick.Services Tarnwick.Game Tarnwick.Content System.Formats.Nrbf; do
  dotnet tool run sharpfuzz "$work/bin/$dll.dll" >/dev/null
done
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
# A parser that runs away with memory fails the run instead of the machine.
export DOTNET_GCHeapHardLimit=0x40000000 DOTNET_TieredPGO=0
afl-fuzz -i "fuzz/corpus/$target" -o "$work/findings" -t 10000 -m none -V "$seconds" ${cpu:+-b "$cpu"} \
  -- dotnet "$work/bin/Tarnwick.Fuzz.dll" "$target" >"$work/afl.log" 2>&1 || { tail -30 "$work/afl.log" >&2; exit 1; }
stats=$work/findings/default/fuzzer_stats
get() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
mkdir -p "fuzz/regressions/$target"
kept=0
for f in "$work"/findings/default/crashes/id:* "$work"/findings/default/hangs/id:*; do
  [ -e "$f" ] || continue
  kind=crash; case $f in */hangs/*) kind=hang;; esac
  cp "$f" "fuzz/regressions/$target/$kind-$(sha1sum "$f" | cut -c1-12)"
  kept=$((kept + 1))
done
echo "fuzz $target: $(get run_time) s, $(get execs_done) executions, $(get corpus_count) paths, $(get saved_crashes) crashes, $(get saved_hangs) hangs; $kept kept in fuzz/regressions/$target"
