#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine, skipping what is already there.
set -euo pipefail
pkgs=(xvfb xauth xdotool lame vorbis-tools libxi6 libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libasound2 \
      fonts-dejavu-core fonts-droid-fallback fonts-nanum)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "installing: ${missing[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is required (dotnet on PATH)"; exit 1; }
