#!/usr/bin/env bash
# Installs the .deb of ./build/package.sh, starts the installed game from an empty folder outside
# the repository (a home of its own, a settings file in its XDG config folder) under Xvfb with a
# screenshot, checks that the picture has the settings' size and is not blank, then does the same
# with the unpacked .tar.gz, and removes the package again.
set -euo pipefail
dist=$(cd "${1:-dist}" && pwd)
SUDO=""
if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then SUDO="sudo"; fi

deb=$(ls "$dist"/fusheng_*_amd64.deb | head -n 1)
tarball=$(ls "$dist"/fusheng-*-linux-x64.tar.gz | head -n 1)
work=$(mktemp -d)
cleanup() {
  $SUDO apt-get remove -y -qq fusheng >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

$SUDO apt-get install -y -qq "$deb" >/dev/null
command -v fusheng >/dev/null || { echo "fusheng is not on PATH after installing $deb" >&2; exit 1; }
fusheng --version

play() { # name, command...: one start in a fresh home, checked
  local name=$1; shift
  local home="$work/$name"
  mkdir -p "$home/.config/Fusheng" "$home/empty"
  printf '{ "window": "600x800" }\n' > "$home/.config/Fusheng/settings.json"
  # 600 frames reach the menu: the content, the tables and the profile have loaded by then.
  (cd "$home/empty" && env -u FUSHENG_DATA_DIR -u FUSHENG_CONTENT_DIR -u FUSHENG_FONT HOME="$home" XDG_RUNTIME_DIR= FUSHENG_LOG=debug \
    XDG_DATA_HOME= XDG_CONFIG_HOME= XDG_STATE_HOME= XDG_CACHE_HOME= \
    xvfb-run -a -s "-screen 0 1280x1024x24" "$@" --screenshot "$home/shot.png" --frames 600 >"$home/out.log" 2>&1) \
    || { cat "$home/out.log"; echo "$name: the game failed" >&2; exit 1; }
  local facts
  facts=$(identify -format '%w %h %k' "$home/shot.png")
  read -r width height colours <<<"$facts"
  echo "$name: screenshot ${width}x${height}, $colours colours"
  [ "$width" = 600 ] && [ "$height" = 800 ] || { echo "$name: the settings file was not read (${width}x${height})" >&2; exit 1; }
  [ "$colours" -gt 16 ] || { echo "$name: the screenshot is blank" >&2; exit 1; }
  # The page's own line, at DEBUG level (FUSHENG_LOG=debug above).
  grep -q "ui MainMenu showing" "$home/.local/state/Fusheng/logs/fusheng.log" || { echo "$name: the menu never showed" >&2; exit 1; }
  [ -f "$home/.local/share/Fusheng/rundata.velmora" ] || { echo "$name: no profile was saved" >&2; exit 1; }
  [ -z "$(ls -A "$home/empty")" ] || { echo "$name: the game wrote into the folder it was started from" >&2; exit 1; }
}

play installed fusheng
mkdir -p "$work/unpacked"
tar -C "$work/unpacked" -xzf "$tarball"
play archive "$(ls -d "$work"/unpacked/fusheng-*)/fusheng"

$SUDO apt-get remove -y -qq fusheng >/dev/null
[ ! -e /opt/fusheng ] && [ ! -e /usr/bin/fusheng ] || { echo "the package left files behind" >&2; exit 1; }
echo "installed, played and removed: $(basename "$deb")"
