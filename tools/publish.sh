#!/usr/bin/env bash
# Self-contained builds of the game and what players download: no .NET needed on the player's machine.
#   tools/publish.sh                 linux-x64 and win-x64
#   tools/publish.sh linux-x64       one runtime
# Writes, for version V (Directory.Build.props):
#   dist/<rid>/                                  the build: executable, .NET runtime, raylib, content/, licences
#   dist/quorvel-battle-V-linux-x64.tar.gz       the Linux folder, with the menu entry and icons
#   dist/quorvel-battle_V_amd64.deb              installs to /opt/quorvel-battle, the quorvel-battle command, a menu entry
#   dist/quorvel-battle-V-win-x64.zip            the Windows folder
# Needs tar, gzip, zip and dpkg-deb (Debian: dpkg, zip).
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
# Archives carry fixed times and owners, so the same sources give the same bytes.
stamp=$(git log -1 --format=%ct 2>/dev/null || echo 0)
export SOURCE_DATE_EPOCH=$stamp

# The framework's libraries are trimmed of what the game never reaches; the game's own assemblies are kept
# whole (content is bound to fields by reflection). Saves about 25 MB per build; the headless reports of
# trimmed and untrimmed builds are the same (tools/wine-check.sh and the CI compare them).
trim=(-p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true)
[ "${QUORVEL_NO_TRIM:-}" = "1" ] && trim=()
# Compiled ahead of time, the runtime and the game in one composite image (calls between them inlined as the JIT
# would): a start runs next to no JIT; tiering still recompiles the hot code later. QUORVEL_NO_R2R=1 leaves it out
# (a quicker build).
aot=(-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true)
[ "${QUORVEL_NO_R2R:-}" = "1" ] && aot=()

desktop_files() { # $1: the folder that gets share/applications and share/icons
  install -D -m 644 tools/desktop/quorvel-battle.desktop "$1/share/applications/quorvel-battle.desktop"
  for png in tools/desktop/icons/quorvel-battle-*.png; do
    size=$(basename "$png" .png); size=${size##*-}
    install -D -m 644 "$png" "$1/share/icons/hicolor/${size}x${size}/apps/quorvel-battle.png"
  done
}

for rid in "${rids[@]}"; do
  out="dist/$rid"
  rm -rf "$out"
  dotnet publish src/Quorvel/Quorvel.csproj -c Release -r "$rid" --self-contained true -o "$out" -nologo -v q "${trim[@]}" "${aot[@]}"
  rm -f "$out"/*.pdb.tmp
  echo "$rid: $(du -sh "$out" | cut -f1) in $out"
  name="quorvel-battle-$version-$rid"
  case "$rid" in
    linux-*)
      stage=$(mktemp -d)
      cp -a "$out" "$stage/$name"
      desktop_files "$stage/$name"
      tar --sort=name --mtime="@$stamp" --owner=0 --group=0 --numeric-owner -C "$stage" -cf - "$name" | gzip -n -9 > "dist/$name.tar.gz"
      rm -rf "$stage"
      echo "  dist/$name.tar.gz: $(du -h "dist/$name.tar.gz" | cut -f1)"
      if [ "$rid" = linux-x64 ] && command -v dpkg-deb >/dev/null; then
        deb="dist/quorvel-battle_${version}_amd64.deb"
        stage=$(mktemp -d)
        mkdir -p "$stage/opt" "$stage/usr/bin" "$stage/DEBIAN" "$stage/usr/share/doc/quorvel-battle"
        cp -a "$out" "$stage/opt/quorvel-battle"
        desktop_files "$stage/usr"
        # A script, not a link: the game finds content/ next to its real executable.
        printf '#!/bin/sh\nexec /opt/quorvel-battle/Quorvel "$@"\n' > "$stage/usr/bin/quorvel-battle"
        chmod 755 "$stage/usr/bin/quorvel-battle"
        cp LICENSE "$stage/usr/share/doc/quorvel-battle/copyright"
        cat THIRD-PARTY-NOTICES.md >> "$stage/usr/share/doc/quorvel-battle/copyright"
        size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
        cat > "$stage/DEBIAN/control" <<EOF
Package: quorvel-battle
Version: $version
Architecture: amd64
Maintainer: Quorvel Battle developers <dev@quorvel.example>
Installed-Size: $size
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libgl1, libx11-6, libxcursor1, libxi6, libxinerama1, libxrandr2, libasound2 | libasound2t64
Recommends: libgl1-mesa-dri, libssl3 | libssl3t64, xdg-utils
Section: games
Priority: optional
Homepage: https://quorvel.example
Description: single-player 3D arena action game
 Your fighter and a crowd of bots run around a small arena, throw food at each
 other, collect coins and experience orbs, level up and pick a skill card each
 level. Self-contained: the .NET runtime and raylib are included.
EOF
        find "$stage" -exec touch -h -d "@$stamp" {} +
        dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
        rm -rf "$stage"
        echo "  $deb: $(du -h "$deb" | cut -f1)"
      fi
      ;;
    win-*)
      rm -f "dist/$name.zip"
      stage=$(mktemp -d)
      cp -a "$out" "$stage/$name"
      find "$stage" -exec touch -h -d "@$stamp" {} +
      (cd "$stage" && find "$name" -print | LC_ALL=C sort | zip -q -X -9 -@ "$OLDPWD/dist/$name.zip")
      rm -rf "$stage"
      echo "  dist/$name.zip: $(du -h "dist/$name.zip" | cut -f1)"
      ;;
  esac
done
