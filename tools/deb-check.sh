#!/usr/bin/env bash
# The .deb installs, its menu entry is valid and names a command on PATH, and the game starts from that command
# in a window (under a virtual display), then the package is removed again.
#   tools/deb-check.sh [--no-publish]
# Needs root (dpkg -i), a display ($DISPLAY, or xvfb-run to make one), desktop-file-validate (desktop-file-utils). Installs to /opt/quorvel-battle.
set -euo pipefail
cd "$(dirname "$0")/.."
# The package installs for the whole machine: two checks at once (two CI runs on one box) would install over each
# other and fight for dpkg's lock, so each waits for the one before it.
exec 9>/tmp/quorvel-deb-check.lock
flock 9
[ "${1:-}" = "--no-publish" ] || tools/publish.sh linux-x64 >/dev/null
deb=$(ls dist/quorvel-battle_*_amd64.deb | head -n 1)
version=$(dpkg-deb -f "$deb" Version)
if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
work=$(mktemp -d)
trap '$SUDO dpkg -r quorvel-battle >/dev/null 2>&1 || true; rm -rf "$work"' EXIT

$SUDO dpkg -i "$deb" >/dev/null
entry=/usr/share/applications/quorvel-battle.desktop
desktop-file-validate "$entry"
for size in 16 32 48 64 128 256; do test -s "/usr/share/icons/hicolor/${size}x${size}/apps/quorvel-battle.png"; done
test -x /opt/quorvel-battle/Quorvel
test -s /opt/quorvel-battle/LICENSE && test -s /opt/quorvel-battle/THIRD-PARTY-NOTICES.md
command=$(sed -n 's/^Exec=//p' "$entry" | head -n 1)
[ "$(command -v "$command")" = /usr/bin/quorvel-battle ] || { echo "deb-check: Exec=$command is not the installed command" >&2; exit 1; }
[ "$("$command" --version)" = "Quorvel Battle $version" ] || { echo "deb-check: $command --version does not say $version" >&2; exit 1; }

# From the menu's command, in a window, from another working folder: the first frames and a screenshot.
shot="$work/shot.png"
# On the caller's display when it has one (CI's own Xvfb); xvfb-run -a otherwise, which two runs at once can share.
if [ -n "${DISPLAY:-}" ]; then on_display=(); else on_display=(xvfb-run -a -s "-screen 0 1280x720x24"); fi
(cd "$work" && HOME="$work" "${on_display[@]}" "$command" --frames 120 --screenshot "$shot" --window 800x480 --report "$work/report.json") \
  > "$work/out.txt" 2>&1 || { echo "deb-check: the installed game did not run:" >&2; cat "$work/out.txt" >&2; exit 1; }
test -s "$shot"
grep -q '"frames": 120' "$work/report.json"
test -s "$work/.local/share/quorvel-battle/quorvel.log"
# A crash report names no path of the machine the build was made on.
crashdir="$work/crash"
QUORVEL_CRASH_AT_FRAME=5 "$command" --headless --frames 50 --data-dir "$crashdir" >/dev/null 2>&1 && { echo "deb-check: the crash was not reported" >&2; exit 1; }
report=$(ls "$crashdir"/crash-*.txt)
grep -q 'in /quorvel/src/' "$report" || { echo "deb-check: the crash report's stack names no source lines" >&2; exit 1; }
if grep -q "$PWD/src" "$report"; then echo "deb-check: the crash report names the build machine's folder $PWD" >&2; exit 1; fi

echo "deb-check: $deb ($(du -h "$deb" | cut -f1)) installs to /opt/quorvel-battle, '$command' starts the game in a window; removed again"
