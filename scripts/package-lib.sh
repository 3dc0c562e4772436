# Shared by scripts/package-app.sh and scripts/package-server.sh (sourced, not run).
# Writes the parts every .deb of ours has: the copyright file, a compressed changelog, the lintian
# overrides, and the control file (with Installed-Size counted from the staged files).

# deb_doc STAGE PACKAGE: /usr/share/doc/PACKAGE/{copyright,changelog.gz} (a native package: no Debian revision)
deb_doc() {
  local stage=$1 package=$2 doc="$1/usr/share/doc/$2"
  install -d -m 755 "$doc"
  install -m 644 "$repo/packaging/copyright" "$doc/copyright"
  printf '%s (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' \
    "$package" "$version" "$version" "$maintainer" "$(date -R -d @"${SOURCE_DATE_EPOCH:-$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)}")" \
    | gzip -9n > "$doc/changelog.gz"
  chmod 644 "$doc/changelog.gz"
}

# deb_manpage STAGE NAME TEXTFILE: a section-1 page from a plain text (the program's --help)
deb_manpage() {
  local stage=$1 name=$2 text=$3 dir="$1/usr/share/man/man1"
  install -d -m 755 "$dir"
  {
    printf '.TH %s 1 "" "%s" "User Commands"\n.SH NAME\n%s \\- %s\n.SH DESCRIPTION\n.nf\n' \
      "${name^^}" "$version" "$name" "$4"
    sed -e 's/\\/\\\\/g' -e 's/^\./\\\&./' "$text"
    printf '.fi\n'
  } | gzip -9n > "$dir/$name.1.gz"
  chmod 644 "$dir/$name.1.gz"
}

# deb_publish PROJECT DIR PROGRAM: a self-contained, ahead-of-time compiled (ReadyToRun) publish of PROJECT into
# DIR, without debugging files, its files readable and PROGRAM (and the runtime's createdump) executable, stripped
deb_publish() {
  local project=$1 dir=$2 program=$3
  dotnet publish "$project" -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none -o "$dir" --nologo -v q
  find "$dir" -name '*.pdb' -delete
  find "$dir" -type f -exec chmod 644 {} +
  chmod 755 "$dir/$program" "$dir/createdump"
  deb_strip "$dir"
}

# deb_strip DIR: debugging symbols out of the bundled native libraries (the .NET runtime, SDL2, Skia, SQLite)
deb_strip() {
  find "$1" -name '*.so*' -type f -exec strip --strip-unneeded --remove-section=.comment {} +
}

# deb_overrides STAGE PACKAGE: the lintian tags that a self-contained .NET program cannot avoid, each with why
deb_overrides() {
  install -D -m 644 "$repo/packaging/lintian-overrides" "$1/usr/share/lintian/overrides/$2"
  sed -i "s/^PACKAGE:/$2:/" "$1/usr/share/lintian/overrides/$2"
}

# deb_build STAGE OUTPUT: fixes modes, writes DEBIAN/control from $control and builds OUTPUT
deb_build() {
  local stage=$1 out=$2
  find "$stage" -type d -exec chmod 755 {} +
  local size
  size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
  install -d -m 755 "$stage/DEBIAN"
  (cd "$stage" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum) > "$stage/DEBIAN/md5sums"
  chmod 644 "$stage/DEBIAN/md5sums"
  printf '%s\nInstalled-Size: %s\n' "$control" "$size" > "$stage/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$out" >/dev/null
  echo "Built $out"
}
