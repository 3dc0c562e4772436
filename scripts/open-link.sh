#!/usr/bin/env bash
# What the desktop's URL handler runs for a zenta:// link (scripts/install-desktop-entry.sh):
# the built app with the link, which hands it to a running app or opens the window with it.
# Before the first build it goes through scripts/run.sh, which builds and starts the server too.
set -euo pipefail
cd "$(dirname "$0")/.."
app=src/Zenta.Desktop/bin/Debug/net10.0/Zenta.Desktop.dll
if [ -f "$app" ]; then exec dotnet "$app" "$@"; fi
exec scripts/run.sh "$@"
