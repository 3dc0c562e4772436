#!/usr/bin/env bash
# Installs the system packages that building, running and testing need.
# Safe to run again: apt-get skips what is already there.
set -euo pipefail

PACKAGES=(
  ffmpeg            # the reference server encodes its demo 360 video; probes teachers' videos, converts M4A/FLAC sounds
  espeak-ng         # the reference server speaks its demo audio clips
  fonts-dejavu-core # Latin font for generated pictures and the UI
  fonts-noto-cjk    # Chinese font for generated pictures and the UI
  sqlite3           # handy for looking into the databases; not needed by the code
  xvfb              # a virtual display for the window's tests
  xauth             # Xvfb's companion for display access
  xdotool           # real key and button events for the window's input tests
  openbox           # a window manager under Xvfb for those tests (focus, as on a desktop)
  libgl1-mesa-dri   # OpenGL in software (llvmpipe) where there is no GPU
  imagemagick       # the server converts teachers' photos (HEIC/AVIF/WebP, CMYK, rotated, transparent); screenshots (import)
  libheif1          # ImageMagick's HEIC and AVIF pictures
  x11-utils         # xwininfo: where the later-start test finds the app windows on the screen; xprop: the window manager's states
  x11-xserver-utils # xrdb: the scale test sets the desktop's Xft.dpi
  wmctrl            # the window tests move, resize, maximise and full-screen the window as the window manager would
  xserver-xephyr    # two monitors side by side (Xinerama) for the window's placement test, shown inside Xvfb
  curl              # scripts/run.sh asks whether the reference server answers
  libvlc-dev        # video playback (LibVLC; the unversioned libvlc.so comes only with this package)
  vlc-plugin-base   # LibVLC's demuxers and decoders (H.264, AAC, ...)
  pulseaudio        # the microphone test records from a PulseAudio null sink of its own
  pulseaudio-utils  # paplay and pactl for that test
  libturbojpeg0     # the window decodes JPEG panoramas with libjpeg-turbo's own API (SkiaSharp when it is missing)
  libjpeg-turbo-progs # djpeg: scripts/bench-view.sh decodes the panorama with it for comparison
  postgresql        # the server's tests start a PostgreSQL of their own in a temporary folder
  chromium          # the teacher page's tests look at it in a headless browser
  desktop-file-utils # the desktop entry's test validates it (desktop-file-validate)
  xdg-utils         # xdg-mime and xdg-open: the zenta:// link handler and opening mail and web links
  librsvg2-bin      # rsvg-convert: scripts/package-app.sh draws the icon in the hicolor sizes
  binutils          # strip: the packages' bundled native libraries go without their symbols
  lintian           # the packages' tests check them with lintian
  appstream         # appstreamcli validate: the app's metainfo
  systemd           # systemd-analyze verify: the server's unit
  redis-server      # several server instances share the live classes through Redis; the tests start their own
  nginx-light       # the balancer in front of two instances in the live classes' multi-instance test and set-up
  fcitx5            # a Chinese input method for the window's input-method test (the window talks to it over D-Bus)
  fcitx5-chinese-addons # its pinyin
  dbus-daemon       # that test's own session bus, which fcitx5 and the window meet on
)

# Node.js and npm bring the field-trip editor's libraries and bundler, and axe-core for the teacher site's browser tests. A machine whose Node.js came from
# elsewhere has npm with it (and its nodejs package conflicts with Debian's npm): only ask for them when
# there is no npm at all.
command -v npm >/dev/null 2>&1 || PACKAGES+=(nodejs npm)

missing=()
for p in "${PACKAGES[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done

if ((${#missing[@]})); then
  SUDO=""
  [[ $(id -u) -ne 0 ]] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -q
  $SUDO apt-get install -y -q --no-install-recommends "${missing[@]}"
fi

dotnet restore "$(dirname "$0")/../Zenta.slnx"

# The live page's SignalR browser client, exactly as its lock file names it (the server build embeds its dist file).
(cd "$(dirname "$0")/../src/Zenta.Server/Live/web" && npm ci --ignore-scripts --no-audit --no-fund --loglevel=error)

# The teacher site's field-trip editor: its npm packages, exactly as its lock file names them, bundled into
# the files the server serves (editor-web/dist, copied beside the program by its build).
(cd "$(dirname "$0")/../src/Zenta.Server/editor-web" && npm ci --ignore-scripts --no-audit --no-fund --loglevel=error && node build.mjs)

# The browser tests' npm packages, exactly as their lock file names them.
(cd "$(dirname "$0")/../tests/Zenta.Server.Tests/browser" && npm ci --ignore-scripts --no-audit --no-fund --loglevel=error)
