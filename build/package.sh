#!/usr/bin/env bash
# Builds the release packages into dist/, one command for all of them:
#
#   ./build/package.sh                 # every runtime: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64
#   ./build/package.sh linux-x64       # only those named
#
# For each runtime a self-contained `dotnet publish` of the game (the store edition, Ads=none,
# unless FUSHENG_ADS says otherwise), then:
#   linux-*  fusheng-VERSION-RID.tar.gz (a launcher, the game, a .desktop entry, the icons) and
#            fusheng_VERSION_ARCH.deb (the game in /opt/fusheng, /usr/bin/fusheng), checked with
#            desktop-file-validate and lintian when they are installed (errors fail the build)
#   win-x64  fusheng-VERSION-win-x64.zip (a windowed program with the icon)
#   osx-*    fusheng-VERSION-RID.zip holding 浮生周记.app (unsigned)
#
# Needs: the .NET 10 SDK, tar, gzip, dpkg-deb (Linux packages), zip (Windows and macOS packages);
# lintian and desktop-file-utils for the checks (CI installs them all).
#
# Settings (environment): FUSHENG_ADS (none or house), FUSHENG_MAINTAINER (the .deb's maintainer,
# "Name <address>"), FUSHENG_BUNDLE_ID (the macOS bundle id), SOURCE_DATE_EPOCH (the files' time;
# by default the last commit's, so the same commit packs the same archives).
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
DIST="$ROOT/dist"
WORK="$DIST/work"
ADS="${FUSHENG_ADS:-none}"
MAINTAINER="${FUSHENG_MAINTAINER:-Qingdeng Studio <fusheng@qingdeng.example>}"
BUNDLE_ID="${FUSHENG_BUNDLE_ID:-com.qingdeng.fusheng}"
ALL=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
RUNTIMES=("$@")
[ ${#RUNTIMES[@]} -gt 0 ] || RUNTIMES=("${ALL[@]}")

say() { printf '== %s\n' "$*"; }
fail() { printf 'package.sh: error: %s\n' "$*" >&2; exit 1; }

for rid in "${RUNTIMES[@]}"; do
  case " ${ALL[*]} " in *" $rid "*) ;; *) fail "unknown runtime '$rid' (one of: ${ALL[*]})" ;; esac
  case "$rid" in
    linux-*) need=(tar gzip dpkg-deb) ;;
    *) need=(zip) ;;
  esac
  for tool in "${need[@]}"; do
    command -v "$tool" >/dev/null 2>&1 || fail "$tool is needed for $rid (apt-get install $tool)"
  done
done
command -v dotnet >/dev/null 2>&1 || fail "the .NET 10 SDK (dotnet) is not on PATH"

VERSION=$(dotnet msbuild src/Fusheng.Desktop/Fusheng.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$VERSION" ] || fail "could not read the version"
# Reproducible archives: every file stamped with the last commit's time.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"
STAMP="@$SOURCE_DATE_EPOCH"
ICONS="$ROOT/src/Fusheng.Desktop/obj/icon"
HICOLOR=(16 22 24 32 48 64 128 256 512)

rm -rf "$WORK"
mkdir -p "$WORK"

publish() { # rid -> folder
  local rid=$1 out="$WORK/$1/publish"
  say "publish $rid (Ads=$ADS)" >&2
  dotnet publish src/Fusheng.Desktop/Fusheng.Desktop.csproj -c Release -r "$rid" -p:Ads="$ADS" -o "$out" -nologo -v quiet >&2
  [ -f "$out/content/AssetBundles" ] || fail "$rid: the published folder has no packed content"
  if find "$out" -name '*.pdb' | grep -q .; then fail "$rid: debug files in the published folder"; fi
  echo "$out"
}

# Files of a package: folders 755, files 644, the programs 755.
normalise() { # folder, executables...
  local folder=$1; shift
  find "$folder" -type d -exec chmod 0755 {} +
  find "$folder" -type f -exec chmod 0644 {} +
  for exe in "$@"; do chmod 0755 "$exe"; done
}

hicolor() { # share folder
  for size in "${HICOLOR[@]}"; do
    install -D -m 0644 "$ICONS/fusheng-$size.png" "$1/icons/hicolor/${size}x${size}/apps/fusheng.png"
  done
}

tarball() { # rid publish
  local rid=$1 published=$2 name="fusheng-$VERSION-$1"
  local stage="$WORK/$rid/tar/$name"
  say "archive $name.tar.gz"
  mkdir -p "$stage/lib"
  cp -a "$published/." "$stage/lib/"
  cat > "$stage/fusheng" <<'LAUNCHER'
#!/bin/sh
# Starts 浮生周记 from wherever this folder was unpacked (a link to this file works too).
here=$(dirname "$(readlink -f "$0")")
exec "$here/lib/Fusheng.Desktop" "$@"
LAUNCHER
  install -D -m 0644 build/linux/fusheng.desktop "$stage/share/applications/fusheng.desktop"
  hicolor "$stage/share"
  cat > "$stage/README" <<README
浮生周记 (Fusheng) $VERSION for $rid

Run ./fusheng to play. To see it in the desktop's menu, copy share/ into ~/.local/share
(cp -r share/. ~/.local/share/) and put a link to ./fusheng on your PATH, e.g.
ln -s "\$PWD/fusheng" ~/.local/bin/fusheng. A Chinese font is needed: on Debian or Ubuntu,
sudo apt-get install fonts-wqy-microhei.
README
  normalise "$stage" "$stage/fusheng" "$stage/lib/Fusheng.Desktop" "$stage/lib/createdump"
  command -v desktop-file-validate >/dev/null 2>&1 && desktop-file-validate "$stage/share/applications/fusheng.desktop"
  tar -C "$WORK/$rid/tar" --sort=name --owner=0 --group=0 --numeric-owner --mtime="$STAMP" -czf "$DIST/$name.tar.gz" "$name"
}

deb() { # rid publish
  local rid=$1 published=$2 arch
  case "$rid" in linux-x64) arch=amd64 ;; linux-arm64) arch=arm64 ;; esac
  local file="fusheng_${VERSION}_$arch.deb" root="$WORK/$rid/deb"
  say "package $file"
  mkdir -p "$root/DEBIAN" "$root/opt/fusheng" "$root/usr/bin"
  cp -a "$published/." "$root/opt/fusheng/"
  cat > "$root/usr/bin/fusheng" <<'LAUNCHER'
#!/bin/sh
exec /opt/fusheng/Fusheng.Desktop "$@"
LAUNCHER
  install -D -m 0644 build/linux/fusheng.desktop "$root/usr/share/applications/fusheng.desktop"
  hicolor "$root/usr/share"
  local doc="$root/usr/share/doc/fusheng"
  mkdir -p "$doc" "$root/usr/share/man/man6" "$root/usr/share/lintian/overrides"
  sed "s|@MAINTAINER@|$MAINTAINER|" build/linux/copyright > "$doc/copyright"
  local date
  date=$(LC_ALL=C date -u -R -d "$STAMP")
  printf 'fusheng (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' "$VERSION" "$VERSION" "$MAINTAINER" "$date" \
    | gzip -9n > "$doc/changelog.gz"
  sed "s|@VERSION@|$VERSION|" build/linux/fusheng.6 | gzip -9n > "$root/usr/share/man/man6/fusheng.6.gz"
  # The game is one self-contained folder, as a store's build is: it lives in /opt by design,
  # with the .NET runtime and the native libraries (SDL2, OpenAL, SQLite) of its packages, as
  # their makers built them. Its command is /usr/bin/fusheng, not /usr/games.
  cat > "$root/usr/share/lintian/overrides/fusheng" <<'OVERRIDES'
fusheng: dir-or-file-in-opt *
fusheng: embedded-library zlib [opt/fusheng/libSystem.IO.Compression.Native.so]
fusheng: unstripped-binary-or-object [opt/fusheng/*]
fusheng: package-section-games-but-contains-no-game
OVERRIDES
  normalise "$root" "$root/usr/bin/fusheng" "$root/opt/fusheng/Fusheng.Desktop" "$root/opt/fusheng/createdump"
  local size
  size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  cat > "$root/DEBIAN/control" <<CONTROL
Package: fusheng
Version: $VERSION
Architecture: $arch
Maintainer: $MAINTAINER
Installed-Size: $size
Depends: fonts-wqy-microhei | fonts-noto-cjk | fonts-droid-fallback | fonts-lxgw-wenkai, libc6, libgcc-s1, libstdc++6, libssl3 | libssl3t64 | libssl1.1
Section: games
Priority: optional
Description: Chinese-language, text-driven life simulation
 浮生周记 (Fusheng): a life begins with three talent cards and a handful of
 attribute points, then unfolds week by week, one event per tap, until it
 ends. A persistent profile, a fate wheel and achievements carry over from
 life to life. The setting: a wanderer's weeks in a martial-arts world.
CONTROL
  (cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum > DEBIAN/md5sums)
  chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
  find "$root" -exec touch -h -d "$STAMP" {} +
  dpkg-deb --root-owner-group -Zxz --build "$root" "$DIST/$file" >/dev/null
  if command -v lintian >/dev/null 2>&1; then
    lintian --fail-on error "$DIST/$file"
  else
    echo "lintian is not installed: $file not checked" >&2
  fi
}

windows_zip() { # rid publish
  local rid=$1 published=$2 name="fusheng-$VERSION-$1"
  say "archive $name.zip"
  local stage="$WORK/$rid/zip/$name"
  mkdir -p "$stage"
  cp -a "$published/." "$stage/"
  find "$WORK/$rid/zip" -exec touch -h -d "$STAMP" {} +
  rm -f "$DIST/$name.zip"
  (cd "$WORK/$rid/zip" && find "$name" -print | LC_ALL=C sort | zip -q -X -@ "$DIST/$name.zip")
}

mac_app() { # rid publish
  local rid=$1 published=$2 name="fusheng-$VERSION-$1"
  say "archive $name.zip (浮生周记.app)"
  local app="$WORK/$rid/app/浮生周记.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  cp -a "$published/." "$app/MacOS/"
  install -m 0644 "$ICONS/fusheng.icns" "$app/Resources/fusheng.icns"
  sed -e "s|@VERSION@|$VERSION|g" -e "s|@BUNDLE_ID@|$BUNDLE_ID|g" build/macos/Info.plist > "$app/Info.plist"
  normalise "$WORK/$rid/app" "$app/MacOS/Fusheng.Desktop" "$app/MacOS/createdump"
  find "$WORK/$rid/app" -exec touch -h -d "$STAMP" {} +
  rm -f "$DIST/$name.zip"
  (cd "$WORK/$rid/app" && find "浮生周记.app" -print | LC_ALL=C sort | zip -q -X -y -@ "$DIST/$name.zip")
}

mkdir -p "$DIST"
for rid in "${RUNTIMES[@]}"; do
  published=$(publish "$rid")
  [ -f "$ICONS/fusheng-512.png" ] || fail "the build drew no icon in $ICONS"
  case "$rid" in
    linux-*) tarball "$rid" "$published"; deb "$rid" "$published" ;;
    win-*) windows_zip "$rid" "$published" ;;
    osx-*) mac_app "$rid" "$published" ;;
  esac
done
rm -rf "$WORK"
say "done: $DIST"
ls -l "$DIST"
