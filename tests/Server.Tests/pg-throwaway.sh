#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster under /tmp, listening on 127.0.0.1 only, and prints its connection
# string on stdout. Stop it with: pg_ctl -D DIR stop (DIR is printed on stderr).
# Trust authentication is fine here: the cluster holds test data only and nothing outside this machine reaches it.
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then echo "no PostgreSQL server installed" >&2; exit 1; fi
dir=$(mktemp -d /tmp/quorvel-pg.XXXXXX)
port=""
for p in $(seq 55432 55632); do
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
done
[ -n "$port" ] || { echo "no free port" >&2; exit 1; }
as=()
if [ "$(id -u)" -eq 0 ]; then
  chown postgres "$dir"
  as=(runuser -u postgres --)
fi
"${as[@]}" "$bin/initdb" -D "$dir/data" -U postgres -A trust --no-sync -E UTF8 >/dev/null
"${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -o "-h 127.0.0.1 -p $port -k $dir -F" start >/dev/null
echo "cluster in $dir/data on port $port" >&2
echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
