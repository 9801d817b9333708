#!/usr/bin/env bash
# Soak: the real game headless, through the menus into the city for SECONDS of wall time, every other
# ride with random input and the others driven by the autopilot to the level complete screen and on to
# the next level (pay-out, its save, the unlock, the next load), sampling the managed heap and RSS. Ends
# with a "soak: ..." line saying whether either grew; exits 1 if one did (or if a run of ten minutes or
# more completed no level). Usage: tools/soak.sh SECONDS [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:?usage: tools/soak.sh SECONDS [SEED]}
seed=${2:-1}
out=${TARNWICK_ARTIFACTS:-$PWD/artifacts}; mkdir -p "$out"
dotnet build src/Tarnwick.Desktop -c Release -v q -nologo >"$out/soak-build.log" 2>&1 || { cat "$out/soak-build.log"; exit 2; }
work=$(mktemp -d "${TMPDIR:-/tmp}/tarnwick-soak-XXXXXX")
trap 'rm -rf "$work"' EXIT
# A copy of the build, so a rebuild during a long soak does not swap assemblies under it.
cp -r "$out/bin/Tarnwick.Desktop/release" "$work/game"
mkdir "$work/data"
dotnet "$work/game/Tarnwick.dll" --soak "$seconds" --seed "$seed" --data-dir "$work/data"
