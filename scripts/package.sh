#!/usr/bin/env bash
# Makes a self-contained build of the app in dist/<runtime>/ (no .NET needed where it runs), with the
# icon the app draws and a desktop entry.
#   scripts/package.sh                 linux-x64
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
for a in "$@"; do
  case "$a" in
    --all) runtimes=(linux-x64 win-x64 osx-arm64) ;;
    --install) install=1 ;;
    *) echo "package: unknown option $a" >&2; exit 2 ;;
  esac
done
dist="$here/dist"
for rid in "${runtimes[@]}"; do
  out="$dist/$rid"
  rm -rf "$out"
  echo "package: publishing $rid" >&2
  dotnet publish "$here/src/Brimwell.Desktop" -c Release -r "$rid" --self-contained true \
    -p:DebugType=none -nologo -v q -o "$out" >&2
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
