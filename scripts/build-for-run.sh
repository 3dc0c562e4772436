#!/usr/bin/env bash
# Brings what scripts/run.sh starts up to date, and does nothing when it already is: installs what is
# missing (scripts/setup.sh), builds the reference server and publishes the app compiled ahead of time
# (ReadyToRun: its start does not wait for the JIT) into src/Zenta.Desktop/bin/run. "Up to date" is a
# stamp written after the last complete build: no file under src/ (bin/ and obj/ aside) and no build
# setting newer than it. (A build that changes nothing does not write its files again, so their own
# times cannot tell.)
#   scripts/build-for-run.sh
set -euo pipefail
cd "$(dirname "$0")/.."
app_dir="src/Zenta.Desktop/bin/run"
stamp="$app_dir/.built"
if [[ -e "$stamp" && -e "$app_dir/Zenta.Desktop.dll" && -e src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll &&
      -z "$(find src Directory.Build.props -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]]; then
  exit 0
fi
scripts/setup.sh
dotnet build src/Zenta.Server -c Release --nologo -v q
dotnet publish src/Zenta.Desktop -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  -o "$app_dir" --nologo -v q
touch "$stamp"
