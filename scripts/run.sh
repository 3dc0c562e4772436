#!/usr/bin/env bash
# Opens the app against the reference server on this machine. Installs what is
# missing and builds when the tree changed (scripts/build-for-run.sh), starts the server with its demo content when
# nothing answers at its address yet, waits for it, opens the window, and stops the
# server it started when the window closes. A fresh data folder gets a demo administrator for the
# teacher site, and the script prints how to sign in. Flags go to the app (--data-dir DIR,
# --offline, --script FILE, ...), and so does a link (zenta://download?…, a teacher's link: the desktop
# entry's scripts/open-link.sh comes here before the first build). ZENTA_SERVER chooses another server address.
set -euo pipefail
cd "$(dirname "$0")/.."

server_url="${ZENTA_SERVER:-http://127.0.0.1:5280}"
server_url="${server_url%/}"

# The app's flags are checked before anything is built: a typo should not cost a build first.
# (tests/Zenta.Desktop.Tests keeps these lists in step with the app's --help.)
value_flags=" --data-dir --config --server --open-locale --script --max-fps --scale "
switch_flags=" --offline --open-vr-menu --fixed-step --help -h "
args=("$@")
links=0
for ((i = 0; i < ${#args[@]}; i++)); do
  flag="${args[i]}"
  if [[ "$flag" =~ ^[A-Za-z][A-Za-z0-9+.-]*:// ]]; then
    # A link: the app opens it, or hands it to the Zenta that runs already.
    links=$((links + 1))
    if ((links > 1)); then
      echo "One link at a time: \"$flag\" is a second one." >&2
      exit 2
    fi
  elif [[ "$value_flags" == *" $flag "* ]]; then
    if ((i + 1 >= ${#args[@]})); then
      echo "$flag needs a value. Flags:$value_flags(each with a value)$switch_flags" >&2
      exit 2
    fi
    i=$((i + 1))
  elif [[ "$switch_flags" != *" $flag "* ]]; then
    echo "Unknown option \"$flag\". Flags:$value_flags(each with a value)$switch_flags, and a link (zenta://…)" >&2
    exit 2
  fi
done

# An unchanged tree starts without a build (the app compiled ahead of time, for a quicker start).
scripts/build-for-run.sh

answers() {
  curl --silent --output /dev/null --max-time 2 "$server_url/agreement/lmvr_current_version.html"
}

server_pid=""
stop_server() {
  if [[ -n "$server_pid" ]] && kill -0 "$server_pid" 2>/dev/null; then
    echo "Stopping the reference server."
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
}
trap stop_server EXIT
trap 'exit 130' INT TERM

if answers; then
  echo "A server already answers at $server_url; using it."
else
  log="$(mktemp -t zenta-server.XXXXXX.log)"
  echo "Starting the reference server at $server_url (log: $log); the first start creates the demo content."
  dotnet "src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll" --Address "$server_url" >"$log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 1200); do
    answers && break
    if ! kill -0 "$server_pid" 2>/dev/null; then
      echo "The reference server stopped while starting:" >&2
      tail -n 30 "$log" >&2
      exit 1
    fi
    sleep 0.1
  done
  if ! answers; then
    echo "The reference server did not answer at $server_url within 2 minutes; see $log." >&2
    exit 1
  fi
fi

# The teacher site needs an account. A fresh data folder gets a demo administrator with a one-time
# password (replaced at the first sign-in); later starts only say where to sign in.
if [[ -n "$server_pid" ]]; then
  server_cli=(dotnet "src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll")
  accounts="$("${server_cli[@]}" teacher list)"
  if grep -q '^No accounts yet' <<<"$accounts"; then
    password="$(head -c 400 /dev/urandom | LC_ALL=C tr -dc 'abcdefghijkmnpqrstuvwxyz23456789' | cut -c1-16 | sed 's/..../&-/g; s/-$//')"
    printf '%s\n' "$password" | "${server_cli[@]}" teacher add admin --admin >/dev/null
    echo "Teacher site: $server_url/teacher/ - sign in as \"admin\" with the one-time password $password"
    echo "  (you choose your own password at the first sign-in; it is shown only now)"
  else
    echo "Teacher site: $server_url/teacher/ - sign in with your account (\"Zenta.Server teacher password NAME\" gives a new one-time password)"
  fi
fi

status=0
dotnet src/Zenta.Desktop/bin/run/Zenta.Desktop.dll --server "$server_url" "$@" || status=$?
exit "$status"
