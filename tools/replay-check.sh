#!/usr/bin/env bash
# Records seeded autoplay battles headless (both modes, both maps, 12 and 30 bots), re-runs each from its replay
# file and prints one line per battle and the file sizes (min/median/max).
#   tools/replay-check.sh [BATTLES (default 100)] [PARALLEL (default 8)]
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-100}
jobs=${2:-8}
dotnet build src/Quorvel -c Release -nologo -v q >/dev/null
game="$PWD/src/Quorvel/bin/Release/net10.0/Quorvel.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

one() {
    local i=$1 game=$2 work=$3
    local modes=(dm br) maps=(Lowpoly01 Lowpoly02) bots=(12 30)
    local mode=${modes[$((i % 2))]} map=${maps[$((i / 2 % 2))]} b=${bots[$((i / 4 % 2))]} seed=$((1000 + i))
    local dir="$work/$i"
    mkdir -p "$dir"
    # A death match never ends while the player stands: three minutes of it are played.
    local limit=()
    [ "$mode" = dm ] && limit=(--seconds 180)
    dotnet "$game" --headless --battle "$mode" --map "$map" --bots "$b" --autoplay --seed "$seed" --data-dir "$dir" "${limit[@]}" >/dev/null 2>"$dir/record.err" || true
    local file
    file=$(ls "$dir"/replays/*.qvr 2>/dev/null | head -1 || true)
    if [ -z "$file" ]; then echo "$mode $map $b $seed no-file 0 false"; return; fi
    local matches
    matches=$(dotnet "$game" --headless --replay "$file" --report - 2>/dev/null | grep -o '"matches": [a-z]*' | awk '{print $2}')
    echo "$mode $map $b $seed $(stat -c %s "$file") ${matches:-none}"
}
export -f one
seq 0 $((n - 1)) | xargs -P "$jobs" -I{} bash -c 'one "$@"' _ {} "$game" "$work" | sort -k4 -n | tee "$work/all.txt"
echo
ok=$(awk '$6 == "true"' "$work/all.txt" | wc -l)
sizes=$(awk '{print $5}' "$work/all.txt" | sort -n)
count=$(echo "$sizes" | wc -l)
echo "$count battles, $ok re-ran with matches:true; file bytes min $(echo "$sizes" | head -1), median $(echo "$sizes" | sed -n "$(((count + 1) / 2))p"), max $(echo "$sizes" | tail -1)"
