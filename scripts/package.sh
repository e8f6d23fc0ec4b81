#!/usr/bin/env bash
# Makes the shipped build of the app in dist/<runtime>/: self-contained (no .NET needed where it runs),
# compiled ahead of time (ReadyToRun) and kept on that code (tiered compilation off: no compiler thread
# recompiling at idle; the footprint bench measured idle at half and playing the same), with the
# desktop GC settings of the project; with the icon the app draws and a desktop entry.
#   scripts/package.sh                 linux-x64
#   scripts/package.sh --deb           linux-x64, then dist/brimwell_<version>_amd64.deb (dpkg-deb): the
#                                      program in /usr/lib/brimwell, /usr/bin/brimwell, the desktop entry
#                                      and the icon
#   scripts/package.sh --all           also win-x64 and osx-arm64 (the SDK cross-publishes them)
#   scripts/package.sh --install       linux-x64, then installs it for this user: the program in
#                                      ~/.local/share/brimwell/app, `brimwell` in ~/.local/bin, the
#                                      menu entry and the icon (PREFIX=... installs elsewhere)
# Text needs a Traditional Chinese face: Windows and macOS have one; on Linux scripts/deps.sh installs
# fonts-noto-cjk (SIL Open Font License) from the distribution rather than bundling it.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
"$here/scripts/deps.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
runtimes=(linux-x64)
install=0
deb=0
for a in "$@"; do
  case "$a" in
    --all) runtimes=(linux-x64 win-x64 osx-arm64) ;;
    --install) install=1 ;;
    --deb) deb=1 ;;
    *) echo "package: unknown option $a" >&2; exit 2 ;;
  esac
done
# BRIMWELL_DIST puts the build elsewhere (the packaging test builds into a folder of its own).
dist="${BRIMWELL_DIST:-$here/dist}"
for rid in "${runtimes[@]}"; do
  out="$dist/$rid"
  rm -rf "$out"
  echo "package: publishing $rid" >&2
  dotnet publish "$here/src/Brimwell.Desktop" -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:TieredCompilation=false -p:DebugType=none -nologo -v q -o "$out" >&2
done

# The icon, drawn by the app itself (the linux build runs here).
linux="$dist/linux-x64"
"$linux/brimwell" --write-icon "$dist/brimwell.png" 256
cat > "$dist/brimwell.desktop" <<ENTRY
[Desktop Entry]
Type=Application
Name=Brimwell
Name[zh_TW]=Brimwell 課本朗讀
Comment=Textbook audio: chapters, parts and their pictures at five speeds
Comment[zh_TW]=課本音檔：章節、段落與圖片，五種速度播放
Exec=brimwell
Icon=brimwell
Terminal=false
Categories=Education;AudioVideo;Audio;Player;
Keywords=textbook;audio;課本;朗讀;
StartupWMClass=brimwell
ENTRY
echo "package: $linux, $dist/brimwell.desktop, $dist/brimwell.png" >&2

if [ "$deb" = 1 ]; then
  version="$("$linux/brimwell" --version | awk '{print $2}')"
  root="$(mktemp -d)"
  trap 'rm -rf "$root"' EXIT
  mkdir -p "$root/DEBIAN" "$root/usr/lib/brimwell" "$root/usr/bin" "$root/usr/share/applications" \
    "$root/usr/share/icons/hicolor/256x256/apps"
  cp -a "$linux/." "$root/usr/lib/brimwell/"
  ln -s ../lib/brimwell/brimwell "$root/usr/bin/brimwell"
  cp "$dist/brimwell.desktop" "$root/usr/share/applications/brimwell.desktop"
  cp "$dist/brimwell.png" "$root/usr/share/icons/hicolor/256x256/apps/brimwell.png"
  # The runtime is inside; what it and SDL and Skia load from the system is named here. ICU under the
  # name this distribution gives it.
  icu="$(dpkg-query -W -f='${Package}\n' 'libicu[0-9]*' 2>/dev/null | grep -E '^libicu[0-9]+t?(64)?$' | head -1)"
  cat > "$root/DEBIAN/control" <<CONTROL
Package: brimwell
Version: $version
Architecture: amd64
Maintainer: Brimwell <brimwell@localhost>
Installed-Size: $(du -sk "$root/usr" | cut -f1)
Depends: libc6, libstdc++6, libgcc-s1, zlib1g, libfontconfig1, libssl3 | libssl3t64${icu:+, $icu}, fonts-noto-cjk
Recommends: libx11-6, libxext6, libxrandr2, libxcursor1, libxi6, libxfixes3, libxss1, libpulse0 | libasound2 | libasound2t64, libdbus-1-3
Section: education
Priority: optional
Description: Textbook audio: chapters, parts and their pictures at five speeds
 Brimwell plays a textbook's audio by year, grade, subject, chapter and part, at five speeds, with
 the part's pictures, sentence practice, history and bookmarks; it starts its own content server
 with a demo catalogue when no server is set.
CONTROL
  chmod 0755 "$root/DEBIAN"
  out="$dist/brimwell_${version}_amd64.deb"
  dpkg-deb --root-owner-group --build "$root" "$out" >&2
  echo "package: $out" >&2
fi

if [ "$install" = 1 ]; then
  prefix="${PREFIX:-$HOME/.local}"
  app="$prefix/share/brimwell/app"
  rm -rf "$app"; mkdir -p "$app" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/256x256/apps"
  cp -a "$linux/." "$app/"
  ln -sf "$app/brimwell" "$prefix/bin/brimwell"
  sed "s|^Exec=brimwell|Exec=$app/brimwell|" "$dist/brimwell.desktop" > "$prefix/share/applications/brimwell.desktop"
  cp "$dist/brimwell.png" "$prefix/share/icons/hicolor/256x256/apps/brimwell.png"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$prefix/share/applications" || true
  echo "package: installed in $prefix (run brimwell, or find Brimwell in the applications menu)" >&2
fi
