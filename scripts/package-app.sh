#!/usr/bin/env bash
# Builds the app's Debian package: a self-contained, ahead-of-time compiled (ReadyToRun) publish under
# /usr/lib/zenta, the launcher /usr/bin/zenta, the desktop entry (the handler of zenta:// links), the
# icon in the hicolor sizes, the AppStream metainfo and a manual page. What the app loads at run time
# from the system (LibVLC, fonts, the PulseAudio client, OpenGL) comes through Depends.
#   scripts/package-app.sh [OUTPUT_DIR]     (default: dist/) -> OUTPUT_DIR/zenta_VERSION_amd64.deb
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out_dir="$(mkdir -p "${1:-$repo/dist}" && cd "${1:-$repo/dist}" && pwd)"
version=$(sed -n 's/.*appVersion { get; init; } = "\([0-9.]*\)".*/\1/p' "$repo/src/Zenta.App/Data/AppSettings.cs" | head -n 1)
version=${version:-1.0.0}
maintainer="Zenta developers <packages@zenta.example.org>"
# shellcheck source=package-lib.sh
source "$repo/scripts/package-lib.sh"
for tool in rsvg-convert dpkg-deb; do
  command -v "$tool" >/dev/null || { echo "$tool is missing: run scripts/setup.sh" >&2; exit 2; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stage="$work/zenta"
deb_publish "$repo/src/Zenta.Desktop" "$stage/usr/lib/zenta" Zenta.Desktop

install -D -m 755 "$repo/packaging/app/zenta.sh" "$stage/usr/bin/zenta"
install -D -m 644 "$repo/packaging/app/zenta.desktop" "$stage/usr/share/applications/zenta.desktop"
install -D -m 644 "$repo/packaging/app/app.zenta.Zenta.metainfo.xml" "$stage/usr/share/metainfo/app.zenta.Zenta.metainfo.xml"
install -D -m 644 "$repo/assets/icons/zenta.svg" "$stage/usr/share/icons/hicolor/scalable/apps/zenta.svg"
for size in 16 24 32 48 64 128 256 512; do
  dir="$stage/usr/share/icons/hicolor/${size}x${size}/apps"
  install -d -m 755 "$dir"
  rsvg-convert -w "$size" -h "$size" "$repo/assets/icons/zenta.svg" -o "$dir/zenta.png"
  chmod 644 "$dir/zenta.png"
done
"$stage/usr/lib/zenta/Zenta.Desktop" --help > "$work/help.txt"
deb_manpage "$stage" zenta "$work/help.txt" "field trips in virtual reality for school classes"
deb_doc "$stage" zenta
deb_overrides "$stage" zenta

control="Package: zenta
Version: $version
Architecture: amd64
Maintainer: $maintainer
Section: education
Priority: optional
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, libgl1, libpulse0, libvlc5, vlc-plugin-base, fontconfig, fonts-dejavu-core, fonts-noto-cjk
Recommends: libgl1-mesa-dri, libturbojpeg0, xdg-utils
Description: field trips in virtual reality for school classes
 Teachers publish field trips (packages of 360-degree stages with captions,
 pictures, sounds, questions and portals) on their school's server. Students
 browse the catalogue, download trips for offline use, play them in a window
 or in a stereo headset view, answer questions by choice or by voice, and hand
 their answers in to the school."
deb_build "$stage" "$out_dir/zenta_${version}_amd64.deb"
