#!/usr/bin/env bash
# Installs what is missing and starts the game (under a virtual screen when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# compiled ahead of time (ReadyToRun) into out/game, which starts about a quarter faster; a plain build if that fails
game=out/game/Liftyard.dll
if ! dotnet publish src/Liftyard.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o out/game -nologo -v q >/dev/null; then
  echo "play.sh: the ahead-of-time build failed; starting the plain build" >&2
  dotnet build src/Liftyard.Desktop -c Release -nologo -v q
  game=src/Liftyard.Desktop/bin/Release/net10.0/Liftyard.dll
fi
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" "$@"
fi
exec dotnet "$game" "$@"
