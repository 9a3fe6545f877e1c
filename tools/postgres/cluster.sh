#!/usr/bin/env bash
# A private PostgreSQL cluster in a folder of its own, for tests and benchmarks: made with initdb, served
# by pg_ctl on a free port of 127.0.0.1 with a random password, and removed whole when stopped.
#
#   tools/postgres/cluster.sh start DIR [postgres -c options...]   prints the connection string
#   tools/postgres/cluster.sh stop DIR
#
# PostgreSQL refuses to run as root; as root the cluster runs as the postgres user of the Debian package.
set -euo pipefail

bin_dir() {
  if command -v initdb >/dev/null 2>&1; then
    dirname "$(command -v initdb)"
  else
    ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1
  fi
}

as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

free_port() {
  /usr/bin/python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'
}

command=${1:-}
dir=${2:-}
[ -n "$command" ] && [ -n "$dir" ] || { echo "usage: $0 start|stop DIR [options]" >&2; exit 2; }

case "$command" in
  start)
    shift 2
    bin="$(bin_dir)"
    [ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (no initdb found)." >&2; exit 1; }
    mkdir -p "$dir"
    chmod 700 "$dir"
    [ "$(id -u)" = 0 ] && chown postgres: "$dir"
    as_owner test -w "$dir" || { echo "The folder $dir (and every folder above it) must be open to the user that runs PostgreSQL." >&2; exit 1; }
    cd "$dir"
    password="$(head -c 24 /dev/urandom | base64 | tr -d '/+=')"
    ( umask 077; printf '%s\n' "$password" > "$dir/password" )
    [ "$(id -u)" = 0 ] && chown postgres: "$dir/password"
    as_owner "$bin/initdb" -D "$dir/data" -U lumivo --pwfile="$dir/password" --auth=scram-sha-256 \
      -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; exit 1; }
    options="-c listen_addresses=127.0.0.1 -c unix_socket_directories=$dir -c max_connections=400"
    for extra in "$@"; do options="$options -c $extra"; done
    for _ in 1 2 3; do
      port="$(free_port)"
      if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "$options -c port=$port" start >/dev/null; then
        printf 'Host=127.0.0.1;Port=%s;Username=lumivo;Password=%s;Database=postgres\n' "$port" "$password"
        exit 0
      fi
    done
    cat "$dir/server.log" >&2
    exit 1
    ;;
  stop)
    bin="$(bin_dir)"
    if [ -d "$dir/data" ]; then
      as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  *)
    echo "usage: $0 start|stop DIR [options]" >&2
    exit 2
    ;;
esac
