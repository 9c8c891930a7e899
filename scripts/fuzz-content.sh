#!/usr/bin/env bash
# Runs the content fuzz test over more mutated copies of the shipped assets than the suite does.
# usage: bash scripts/fuzz-content.sh [CASES]   (default 5000; the suite runs 300)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/Liftyard.Engine.Tests -c Release -nologo -v q -clp:ErrorsOnly
LIFTYARD_FUZZ_CASES="${1:-5000}" dotnet test tests/Liftyard.Engine.Tests -c Release --no-build -nologo -v q --filter ContentFuzzTests
