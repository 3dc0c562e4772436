#!/usr/bin/env bash
# Builds the server's Debian package: a self-contained, ahead-of-time compiled publish under
# /usr/lib/zenta-server, the command zenta-server, the systemd unit zenta-server.service (its own
# system user, state in /var/lib/zenta, logs to the journal) and the settings /etc/zenta/zenta-server.json.
#   scripts/package-server.sh [OUTPUT_DIR]  (default: dist/) -> OUTPUT_DIR/zenta-server_VERSION_amd64.deb
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out_dir="$(mkdir -p "${1:-$repo/dist}" && cd "${1:-$repo/dist}" && pwd)"
version=$(sed -n 's/.*LatestAppVersion { get; set; } = "\([0-9.]*\)".*/\1/p' "$repo/src/Zenta.Server/ServerSettings.cs" | head -n 1)
version=${version:-1.0.0}
maintainer="Zenta developers <packages@zenta.example.org>"
# shellcheck source=package-lib.sh
source "$repo/scripts/package-lib.sh"
command -v dpkg-deb >/dev/null || { echo "dpkg-deb is missing" >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stage="$work/zenta-server"
deb_publish "$repo/src/Zenta.Server" "$stage/usr/lib/zenta-server" Zenta.Server

install -D -m 755 "$repo/packaging/server/zenta-server.sh" "$stage/usr/bin/zenta-server"
install -D -m 644 "$repo/packaging/server/zenta-server.service" "$stage/lib/systemd/system/zenta-server.service"
install -D -m 644 "$repo/packaging/server/zenta-server.sysusers" "$stage/usr/lib/sysusers.d/zenta-server.conf"
install -D -m 644 "$repo/packaging/server/zenta-server.json" "$stage/etc/zenta/zenta-server.json"
"$stage/usr/lib/zenta-server/Zenta.Server" --help > "$work/help.txt"
deb_manpage "$stage" zenta-server "$work/help.txt" "the school's server of field trips, submissions and the teacher site"
deb_doc "$stage" zenta-server
deb_overrides "$stage" zenta-server
install -d -m 755 "$stage/DEBIAN"
for script in postinst prerm postrm; do install -m 755 "$repo/packaging/server/$script" "$stage/DEBIAN/$script"; done
echo /etc/zenta/zenta-server.json > "$stage/DEBIAN/conffiles"

control="Package: zenta-server
Version: $version
Architecture: amd64
Maintainer: $maintainer
Section: education
Priority: optional
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libssl3 | libssl3t64, adduser
Recommends: systemd, ffmpeg, espeak-ng, fonts-dejavu-core, fonts-noto-cjk
Suggests: postgresql, nginx
Description: school server of field trips in virtual reality
 The server of a school's virtual field trips: the catalogue and files that the
 students' apps download, the answers and recordings they hand in, and the
 teacher site where teachers sign in, see their classes' submissions and make
 their own trips. It keeps its records in SQLite or PostgreSQL."
deb_build "$stage" "$out_dir/zenta-server_${version}_amd64.deb"
