#!/bin/sh
# The installed app. Each user keeps their own data under their XDG folders ($XDG_CONFIG_HOME, $XDG_DATA_HOME and $XDG_CACHE_HOME/zenta).
# The program is found beside this launcher (../lib/zenta), so a package unpacked under another
# root runs as well as one installed at /.
here=$(dirname "$(readlink -f "$0")")
exec "$here/../lib/zenta/Zenta.Desktop" "$@"
