#!/usr/bin/env bash
# Installs Zenta for the current user as a desktop application with its icon, and as the
# handler of zenta:// links, so that `xdg-open zenta://download?…` (a teacher's link) opens the
# app, or hands the link to the app that runs. Writes under $XDG_DATA_HOME (~/.local/share)
# and sets the default in $XDG_CONFIG_HOME/mimeapps.list (~/.config); nothing system-wide.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
case "$repo" in
  *[\"\`\$\\%]*) echo "The repository's path \"$repo\" has a character a desktop entry cannot quote; move it." >&2; exit 2 ;;
esac
data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
applications="$data_home/applications"
icons="$data_home/icons/hicolor/scalable/apps"
mkdir -p "$applications" "$icons"
install -m 644 "$repo/assets/icons/zenta.svg" "$icons/zenta.svg"

entry="$applications/zenta.desktop"
cat >"$entry" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.4
Name=Zenta
GenericName=Virtual field trips
Comment=Field trips in virtual reality for school classes
Exec="$repo/scripts/open-link.sh" %u
Icon=$icons/zenta.svg
Terminal=false
Categories=Education;
MimeType=x-scheme-handler/zenta;
StartupNotify=true
ENTRY
chmod 644 "$entry"

if command -v update-desktop-database >/dev/null; then update-desktop-database "$applications" || true; fi
xdg-mime default zenta.desktop x-scheme-handler/zenta
echo "Installed $entry: zenta:// links now open Zenta ($(xdg-mime query default x-scheme-handler/zenta))."
