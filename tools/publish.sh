#!/usr/bin/env bash
# Self-contained builds of the game: no .NET needed on the player's machine.
#   tools/publish.sh                 linux-x64 and win-x64 into dist/<rid>/
#   tools/publish.sh linux-x64       one runtime
# Each folder holds the executable, the .NET runtime, raylib and content/; copy it anywhere and run it.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  out="dist/$rid"
  rm -rf "$out"
  # Compiled ahead of time, the runtime and the game in one composite image (calls between them inlined as the JIT
  # would): a start runs no JIT for what it has seen before; hot code is still recompiled with tiering later.
  dotnet publish src/Quorvel/Quorvel.csproj -c Release -r "$rid" --self-contained true -o "$out" -nologo -v q \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true
  echo "$rid: $(du -sh "$out" | cut -f1) in $out"
done
