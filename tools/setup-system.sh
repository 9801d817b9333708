#!/usr/bin/env bash
# Installs the few Debian packages the game window and its tests need.
# Usage: tools/setup-system.sh [--tests]
set -euo pipefail
pkgs=(libgl1-mesa-dri libglx-mesa0 fontconfig fonts-dejavu-core)
if [[ "${1:-}" == "--tests" ]]; then
  pkgs+=(xvfb xauth xdotool)
fi
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  SUDO=""
  [[ $(id -u) -ne 0 ]] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -q
  $SUDO apt-get install -y -q --no-install-recommends "${missing[@]}"
fi
