#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster under /tmp, listening on 127.0.0.1 only, and prints its connection
# string on stdout (its folder on stderr). "pg-throwaway.sh --stop DIR" stops it and removes it.
# As root the cluster is made and run the Debian way (pg_createcluster, pg_ctlcluster: the server runs as
# the postgres user); as anyone else with initdb and pg_ctl under that user.
# Trust authentication is fine here: the cluster holds test data only and nothing outside this machine reaches it.
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then echo "no PostgreSQL server installed" >&2; exit 1; fi
version=$(basename "$(dirname "$bin")")
root=false
if [ "$(id -u)" -eq 0 ]; then root=true; fi

if [ "${1:-}" = "--stop" ]; then
  dir=$2
  case "$dir" in /tmp/quorvel-pg.*) ;; *) echo "not a throwaway cluster: $dir" >&2; exit 1 ;; esac
  if [ -f "$dir/cluster" ]; then
    read -r v name <"$dir/cluster"
    pg_ctlcluster --skip-systemctl-redirect "$v" "$name" stop -m fast >/dev/null 2>&1 || true
    pg_dropcluster "$v" "$name" >/dev/null 2>&1 || true
    case "$name" in quorvel_test_*) rm -rf "/etc/postgresql/$v/$name" ;; esac  # our extra conf.d file keeps it
  else
    as=()
    if $root; then as=(runuser -u postgres --); fi
    "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$dir"
  exit 0
fi

dir=$(mktemp -d /tmp/quorvel-pg.XXXXXX)
port=""
for p in $(seq 55432 55632); do
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
done
[ -n "$port" ] || { echo "no free port" >&2; exit 1; }

if $root && command -v pg_createcluster >/dev/null && command -v pg_ctlcluster >/dev/null; then
  name="quorvel_test_${port}"
  chown postgres "$dir"
  echo "$version $name" >"$dir/cluster"
  pg_createcluster --start-conf manual -p "$port" -d "$dir/data" -s "$dir" -l "$dir/log" \
    "$version" "$name" -- -A trust -E UTF8 --no-sync >/dev/null
  printf "listen_addresses = '127.0.0.1'\nfsync = off\n" >"/etc/postgresql/$version/$name/conf.d/quorvel-test.conf"
  # Run by us, not by systemd: its unit may give the server a private /tmp.
  pg_ctlcluster --skip-systemctl-redirect "$version" "$name" start
else
  as=()
  if $root; then chown postgres "$dir"; as=(runuser -u postgres --); fi
  "${as[@]}" "$bin/initdb" -D "$dir/data" -U postgres -A trust --no-sync -E UTF8 >/dev/null
  "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -o "-h 127.0.0.1 -p $port -k $dir -F" start >/dev/null
fi
echo "$dir" >&2
echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
