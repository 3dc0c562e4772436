#!/usr/bin/env bash
# Runs every test of the solution. Used by the README and by CI.
set -euo pipefail
cd "$(dirname "$0")/.."
"$(pwd)/scripts/setup.sh"
dotnet test Zenta.slnx --nologo -v q "$@"
