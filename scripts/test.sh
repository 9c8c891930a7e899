#!/usr/bin/env bash
# Installs what is missing, builds everything and runs the whole test suite (the window test under a virtual screen).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Liftyard.sln -c Release -nologo -v q
run() {
  if [ -z "${DISPLAY:-}" ]; then xvfb-run -a -s "-screen 0 1280x720x24" "$@"; else "$@"; fi
}
run dotnet test Liftyard.sln -c Release --no-build -nologo -v q
