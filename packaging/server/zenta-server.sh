#!/bin/sh
# The installed server's command: the service's settings (/etc/zenta/zenta-server.json) unless
# --Settings is given, and, when root runs it, the service's own user, so that what it writes into
# /var/lib/zenta stays the service's.
here=$(dirname "$(readlink -f "$0")")
program="$here/../lib/zenta-server/Zenta.Server"
settings=/etc/zenta/zenta-server.json
case " $* " in *" --Settings "*) settings= ;; esac
if [ -n "$settings" ] && [ -r "$settings" ]; then set -- "$@" --Settings "$settings"; fi
if [ "$(id -u)" = 0 ] && id zenta >/dev/null 2>&1; then
  exec runuser -u zenta -- "$program" "$@"
fi
exec "$program" "$@"
