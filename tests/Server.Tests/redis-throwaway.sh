#!/usr/bin/env bash
# Starts a throwaway Redis under /tmp, listening on 127.0.0.1 only, keeping nothing on disk, and prints its
# connection string on stdout (its folder on stderr). "redis-throwaway.sh --stop DIR" stops it and removes it.
set -euo pipefail
if [ "${1:-}" = "--stop" ]; then
  dir=$2
  case "$dir" in /tmp/quorvel-redis.*) ;; *) echo "not a throwaway Redis: $dir" >&2; exit 1 ;; esac
  if [ -f "$dir/pid" ]; then kill "$(cat "$dir/pid")" 2>/dev/null || true; fi
  rm -rf "$dir"
  exit 0
fi
command -v redis-server >/dev/null || { echo "no redis-server installed" >&2; exit 1; }
dir=$(mktemp -d /tmp/quorvel-redis.XXXXXX)
port=""
for p in $(seq 56379 56579); do
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
done
[ -n "$port" ] || { echo "no free port" >&2; exit 1; }
redis-server --bind 127.0.0.1 --port "$port" --save "" --appendonly no --daemonize yes \
  --pidfile "$dir/pid" --logfile "$dir/log" --dir "$dir" >/dev/null
for _ in $(seq 1 50); do
  if redis-cli -p "$port" ping 2>/dev/null | grep -q PONG; then
    echo "$dir" >&2
    echo "127.0.0.1:$port"
    exit 0
  fi
  sleep 0.1
done
echo "redis-server did not answer: $(cat "$dir/log" 2>/dev/null)" >&2
exit 1
