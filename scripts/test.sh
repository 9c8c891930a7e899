#!/usr/bin/env bash
# Installs what is missing, builds everything and runs the whole test suite (the window tests under a virtual screen).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Liftyard.sln -c Release -nologo -v q -clp:ErrorsOnly
run() {
  if [ -z "${DISPLAY:-}" ]; then xvfb-run -a -s "-screen 0 1280x720x24" "$@"; else "$@"; fi
}
log=$(mktemp)
set +e
run dotnet test Liftyard.sln -c Release --no-build -nologo -v q 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# one closing line for the whole suite
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$rc"
