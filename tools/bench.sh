#!/usr/bin/env bash
# Runs every benchmark, the window ones under Xvfb, and ends with one Markdown table of the figures and their
# targets (the figures and targets are listed in bench/Tarnwick.Bench/Figures.cs). Pins itself to 8 cores where
# the machine has them, with llvmpipe on 8 threads, so figures compare across machines.
# Usage: tools/bench.sh [output-dir]   (full output of each benchmark is kept there; default a temp dir)
set -uo pipefail
cd "$(dirname "$0")/.."

if [[ -z "${TARNWICK_BENCH_PINNED:-}" ]]; then
  export TARNWICK_BENCH_PINNED=1
  if [[ "$(nproc --all)" -ge 8 ]] && command -v taskset >/dev/null; then
    exec taskset -c 0-7 env LP_NUM_THREADS=8 "$0" "$@"
  fi
  echo "fewer than 8 cores (or no taskset): running unpinned on $(nproc) cores"
fi
export LP_NUM_THREADS="${LP_NUM_THREADS:-8}"

out="${1:-$(mktemp -d /tmp/tarnwick-bench.XXXXXX)}"
mkdir -p "$out"
echo "pinned to cores $(taskset -pc $$ 2>/dev/null | sed 's/.*: //'), LP_NUM_THREADS=$LP_NUM_THREADS; output in $out"
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"

tools/setup-system.sh --tests >/dev/null 2>&1 || echo "warning: system packages could not be installed; the window benchmark may not run"
dotnet build Tarnwick.slnx -c Release --nologo -v quiet >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; echo "build failed"; exit 1; }

bench=(dotnet artifacts/bin/Tarnwick.Bench/release/Tarnwick.Bench.dll)
game=(dotnet artifacts/bin/Tarnwick.Desktop/release/Tarnwick.dll)
names=$("${bench[@]}" --list) || { echo "the benchmark runner did not start"; exit 1; }
status=0
for b in $names; do
  echo "== $b"
  "${bench[@]}" "$b" >"$out/$b.txt" 2>&1 || { echo "$b failed"; status=1; }
  grep -v '^figure ' "$out/$b.txt" | sed 's/^/   /'
done

echo "== window (city through the menus, under Xvfb)"
data=$(mktemp -d /tmp/tarnwick-bench-data.XXXXXX)
if command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" --benchmark --data-dir "$data" >"$out/window.txt" 2>&1 || { echo "window benchmark failed"; status=1; }
  grep -v '^figure ' "$out/window.txt" | sed 's/^/   /'
  echo "== window at four times the crowds (160 walkers, 80 cars), same entry and drive"
  xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" --benchmark --crowds 160:80 --data-dir "$data" >"$out/window-4x.txt" 2>&1 || { echo "window benchmark at 4x failed"; status=1; }
  grep -v '^figure ' "$out/window-4x.txt" | sed 's/^/   /'
else
  echo "   no xvfb-run: window figures not measured"; status=1
fi
rm -rf "$data"

echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
echo
cat "$out"/*.txt | "${bench[@]}" table
exit "$status"
