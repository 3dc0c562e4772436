#!/usr/bin/env bash
# What the desktop's URL handler runs for a zenta:// link (scripts/install-desktop-entry.sh):
# the built app with the link, which hands it to a running app or opens the window with it.
# Before the first build it goes through scripts/run.sh, which builds and starts the server too
# (and takes the link as its argument).
set -euo pipefail
cd "$(dirname "$0")/.."
for app in src/Zenta.Desktop/bin/run/Zenta.Desktop.dll src/Zenta.Desktop/bin/Debug/net10.0/Zenta.Desktop.dll; do
  if [ -f "$app" ]; then exec dotnet "$app" "$@"; fi
done
exec scripts/run.sh "$@"
