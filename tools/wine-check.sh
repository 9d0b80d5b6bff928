#!/usr/bin/env bash
# The Windows build, run under wine, plays exactly as the Linux build: for each seed both play the same headless
# game and their reports (timings left out) must be equal.
#   tools/wine-check.sh [--no-publish] [seed...]     default seeds 3 5 8; --no-publish uses dist/ as it is
# Also: a second copy on one data folder is refused, as on Linux.
# Needs wine64 (Debian: apt-get install wine64) and the builds tools/publish.sh makes. The wine prefix is made in a temporary folder and removed.
set -euo pipefail
cd "$(dirname "$0")/.."
publish=1
if [ "${1:-}" = "--no-publish" ]; then publish=0; shift; fi
seeds=("$@")
[ "${#seeds[@]}" -gt 0 ] || seeds=(3 5 8)
wine=$(command -v wine64 || true)
[ -n "$wine" ] || [ ! -x /usr/lib/wine/wine64 ] || wine=/usr/lib/wine/wine64
[ -n "$wine" ] || { echo "wine-check: wine64 is not installed (apt-get install wine64)" >&2; exit 1; }
[ "$publish" = 0 ] || tools/publish.sh linux-x64 win-x64 >/dev/null

work=$(mktemp -d)
trap 'WINEPREFIX="$work/prefix" "$(dirname "$wine")/wineserver" -k 2>/dev/null || true; rm -rf "$work"' EXIT
export WINEPREFIX="$work/prefix" WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0
start=$(date +%s)
"$wine" wineboot --init >/dev/null 2>&1 || true
echo "wine-check: prefix ready in $(( $(date +%s) - start )) s"

# The report without what depends on the machine (times, memory, drawing), on one line.
strip() { tr -d '\r' | awk '/"(update|render)": [{]/ { skip = 1 } !skip && !/"(wallSeconds|allocatedBytesPerFrame|peakWorkingSetMB)"/ { printf "%s", $0 } skip && /[}]/ { skip = 0 }' | tr -s ' '; echo; }

fail=0
for seed in "${seeds[@]}"; do
  args=(--headless --autoplay --seed "$seed" --seconds 900 --today 2027-03-01 --report -)
  mkdir -p "$work/linux-$seed" "$work/win-$seed"
  linux=$(dist/linux-x64/Quorvel "${args[@]}" --data-dir "$work/linux-$seed" 2>"$work/linux-$seed.err" | strip)
  t0=$(date +%s)
  windows=$("$wine" dist/win-x64/Quorvel.exe "${args[@]}" --data-dir "Z:$work/win-$seed" 2>"$work/win-$seed.err" | strip)
  if [[ "$linux" != *'"frames": 54000'* ]]; then
    echo "wine-check: seed $seed: the linux-x64 build did not play: $(head -c 400 "$work/linux-$seed.err")" >&2
    fail=1
  elif [ "$linux" = "$windows" ]; then
    echo "wine-check: seed $seed: the same report ($(( $(date +%s) - t0 )) s under wine): $windows"
  else
    echo "wine-check: seed $seed: the reports differ" >&2
    echo "  linux-x64: $linux" >&2
    echo "  win-x64:   $windows" >&2
    sed 's/^/  win-x64 stderr: /' "$work/win-$seed.err" | head -n 20 >&2
    fail=1
  fi
done

# One copy per data folder holds on Windows too (its file-sharing lock, not Linux's advisory one).
mkdir -p "$work/lock"
"$wine" dist/win-x64/Quorvel.exe --headless --frames 100000000 --data-dir "Z:$work/lock" >/dev/null 2>&1 &
first=$!
for _ in $(seq 1 600); do [ -s "$work/lock/quorvel.log" ] && break; sleep 0.1; done
second=0
"$wine" dist/win-x64/Quorvel.exe --headless --frames 30 --data-dir "Z:$work/lock" >/dev/null 2>"$work/lock.err" || second=$?
kill "$first" 2>/dev/null || true
wait "$first" 2>/dev/null || true
if [ "$second" = 1 ] && grep -q "already running" "$work/lock.err"; then
  echo "wine-check: a second copy on one data folder says so and exits with 1"
else
  echo "wine-check: a second copy on one data folder was not refused (exit $second): $(head -c 300 "$work/lock.err")" >&2
  fail=1
fi
exit $fail
