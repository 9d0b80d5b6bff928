#!/usr/bin/env bash
# Records honest autoplay battles headless with their replays, for the verification benchmark: both modes and
# both maps in turn, 12 bots, each started straight in its battle (--battle) with its own seed. Each battle
# leaves DIR/NNN.qvr and DIR/NNN.report.json, the battle report the game sent (time, kills, level, coins, exp).
#   tools/verify-set.sh DIR [BATTLES (default 100)] [PARALLEL (default 4)] [GAME (default the Release build)]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:?usage: tools/verify-set.sh DIR [BATTLES] [PARALLEL] [GAME]}
n=${2:-100}
jobs=${3:-4}
game=${4:-}
if [ -z "$game" ]; then
    dotnet build src/Quorvel -c Release -nologo -v q >/dev/null
    game="$PWD/src/Quorvel/bin/Release/net10.0/Quorvel.dll"
fi
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

one() {
    local i=$1 game=$2 work=$3 out=$4
    local modes=(dm br) maps=(Lowpoly01 Lowpoly02)
    local mode=${modes[$((i % 2))]} map=${maps[$((i / 2 % 2))]} seed=$((2000 + i))
    local name
    name=$(printf '%03d' "$i")
    local dir="$work/$i"
    mkdir -p "$dir"
    local run=(dotnet "$game")
    case "$game" in *.dll) ;; *) run=("$game") ;; esac
    # One battle each (--autoplay with --battle and no --seconds), so the report kept is the replay's battle.
    timeout 600 "${run[@]}" --headless --battle "$mode" --map "$map" --bots 12 --autoplay --seed "$seed" --data-dir "$dir" >/dev/null 2>"$dir/record.err" || true
    local file
    file=$(ls "$dir"/replays/*.qvr 2>/dev/null | head -1 || true)
    if [ -z "$file" ]; then echo "$name $mode $map no replay"; return; fi
    # The report the game made at the battle's end is kept in its preferences.
    local report
    report=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["strings"].get("BATTLEINFO",""))' "$dir/prefs.json" 2>/dev/null || true)
    if [ -z "$report" ]; then echo "$name $mode $map no report"; return; fi
    cp "$file" "$out/$name.qvr"
    printf '%s\n' "$report" > "$out/$name.report.json"
    echo "$name $mode $map $(stat -c %s "$file") bytes"
}
export -f one
seq 0 $((n - 1)) | xargs -P "$jobs" -I{} bash -c 'one "$@"' _ {} "$game" "$work" "$out" | sort
echo "$(ls "$out"/*.qvr 2>/dev/null | wc -l) battles in $out"
