#!/usr/bin/env bash
# Runs every test of the solution. Used by the README and by CI.
# The server's tests run twice: on SQLite (with everything else) and on a PostgreSQL that they start
# themselves in a temporary folder.
# A failing test prints its message and stack (the quiet build output alone names only the test).
set -euo pipefail
cd "$(dirname "$0")/.."
"$(pwd)/scripts/setup.sh"
dotnet test Zenta.slnx --nologo -v q --logger "console;verbosity=minimal" "$@"
ZENTA_TEST_DATABASE=postgres dotnet test tests/Zenta.Server.Tests --nologo -v q --logger "console;verbosity=minimal" "$@"
