#!/usr/bin/env bash
# Runs every test headless (the window smoke test uses Xvfb) and prints one summary line.
set -uo pipefail
cd "$(dirname "$0")/.."
tools/setup-system.sh --tests || echo "warning: system packages could not be installed; window tests may be skipped"
log=$(mktemp)
dotnet test Tarnwick.slnx -c Release --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
awk '
  /(Passed|Failed)!  *- Failed: / {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:")  { f += $(i+1) + 0 }
      if ($i == "Passed:")  { p += $(i+1) + 0 }
      if ($i == "Skipped:") { s += $(i+1) + 0 }
    }
  }
  END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
