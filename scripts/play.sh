#!/usr/bin/env bash
# Installs what is missing and starts the game (under a virtual screen when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Liftyard.Desktop -c Release -nologo -v q
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Liftyard.Desktop/bin/Release/net10.0/Liftyard.dll "$@"
fi
exec dotnet src/Liftyard.Desktop/bin/Release/net10.0/Liftyard.dll "$@"
