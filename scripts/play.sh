#!/usr/bin/env bash
# Installs what is missing and starts the game (under a virtual screen when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# compiled ahead of time (ReadyToRun) into out/game, which starts about a third faster; a plain build if that fails.
# The compile runs only when a source file has changed, been added or removed since the last one (it takes seconds
# even when there is nothing to do).
game=out/game/Liftyard.dll
stamp=out/game/.sources
sources() { { find src Directory.Build.props -name bin -prune -o -name obj -prune -o -type f -print 2>/dev/null || true; } | LC_ALL=C sort; }
listed=$(sources | md5sum | cut -d' ' -f1)
if [ -f "$game" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$listed" ] \
   && [ -z "$(find src Directory.Build.props \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]; then
  :
elif dotnet publish src/Liftyard.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o out/game -nologo -v q >/dev/null; then
  echo "$listed" > "$stamp"
else
  echo "play.sh: the ahead-of-time build failed; starting the plain build" >&2
  rm -f "$stamp"
  dotnet build src/Liftyard.Desktop -c Release -nologo -v q
  game=src/Liftyard.Desktop/bin/Release/net10.0/Liftyard.dll
fi
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" "$@"
fi
exec dotnet "$game" "$@"
