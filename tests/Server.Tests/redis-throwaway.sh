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
# Whatever fails from here on, nothing is left behind.
trap 'status=$?; if [ "$status" -ne 0 ]; then [ -f "$dir/pid" ] && kill "$(cat "$dir/pid")" 2>/dev/null; rm -rf "$dir"; fi' EXIT
# A port below the range the system hands out for outgoing connections (an outgoing connection can hold any
# port in it, listening or not), and free: nothing listens on it.
low=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
port=""
for p in $(seq 26379 26579); do
  if [ "$p" -ge "$low" ]; then break; fi
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
done
[ -n "$port" ] || { echo "no free port below $low" >&2; exit 1; }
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
