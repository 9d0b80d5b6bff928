#!/usr/bin/env bash
# Starts a throwaway PostgreSQL server in a fresh folder of its own and prints its connection string on stdout
# (the folder on stderr's last line). It listens on a Unix socket in that folder and on no TCP port at all, so it
# cannot collide with another server, a port in use or a socket in TIME-WAIT. "pg-throwaway.sh --stop DIR" stops
# it and removes the folder. If the start fails, whatever it made is removed before it exits, so nothing is left.
# As root the server runs as the postgres user (PostgreSQL refuses to run as root).
# Trust authentication is fine here: the socket sits in a folder only its owner can enter, and holds test data only.
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then echo "no PostgreSQL server installed" >&2; exit 1; fi
as=()
if [ "$(id -u)" -eq 0 ]; then as=(runuser -u postgres --); fi

stop() {
  local dir=$1
  case "$(basename "$dir")" in quorvel-pg.*) ;; *) echo "not a throwaway cluster: $dir" >&2; return 1 ;; esac
  if [ -f "$dir/data/postmaster.pid" ]; then
    "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m immediate -w -t 30 stop >/dev/null 2>&1 || true
  fi
  rm -rf "$dir"
}

if [ "${1:-}" = "--stop" ]; then
  stop "$2"
  exit 0
fi

# A Unix socket's path must stay under 108 bytes: a long TMPDIR falls back to /tmp.
base=${TMPDIR:-/tmp}
if [ "${#base}" -gt 60 ]; then base=/tmp; fi
dir=$(mktemp -d "$base/quorvel-pg.XXXXXX")
trap 'status=$?; if [ "$status" -ne 0 ]; then [ -f "$dir/log" ] && tail -n 20 "$dir/log" >&2; stop "$dir"; fi' EXIT
if [ "${#as[@]}" -gt 0 ]; then chown postgres "$dir"; fi
"${as[@]}" "$bin/initdb" -D "$dir/data" -U postgres -A trust --no-sync -E UTF8 >"$dir/initdb.log" 2>&1 \
  || { cat "$dir/initdb.log" >&2; exit 1; }
# listen_addresses='' : no TCP at all; the socket lives in the cluster's folder.
"${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -t 60 \
  -o "-c listen_addresses= -k $dir -F" start >/dev/null
echo "$dir" >&2
echo "Host=$dir;Username=postgres;Database=postgres"
