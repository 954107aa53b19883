#!/usr/bin/env bash
# Makes the archives a player downloads: the game precompiled for one platform with its own .NET
# runtime (nothing to install first), its fonts, build settings, licences and, on Linux, a desktop
# entry with its icon. Unpacked anywhere, it runs from there.
# usage: packaging/publish.sh [RID...]    (default: linux-x64; also win-x64, osx-arm64, osx-x64, win-x86)
# Archives go to out/: tarvok-VERSION-RID.tar.gz, or .zip for Windows.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64)
out=out
mkdir -p "$out"
version=$(dotnet msbuild src/Desktop/Tarvok.Desktop.csproj -getProperty:Version -nologo)

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | win-x86 | osx-arm64 | osx-x64) ;;
    *) echo "publish: no window library for '$rid' (linux-x64, win-x64, win-x86, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
  stage=$(mktemp -d)
  trap 'rm -rf "$stage"' EXIT
  # The SDK's own precompiling route for a publish; the build-time one stays out of it.
  dotnet publish src/Desktop/Tarvok.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishSingleFile=true -p:DebugType=none \
    -o "$stage/app" -nologo -v q
  name="tarvok-$version-$rid"
  dir="$stage/$name"
  mkdir "$dir"
  case "$rid" in
    linux-*)
      mv "$stage/app"/* "$dir/"
      cp packaging/tarvok.png packaging/tarvok.desktop packaging/install-desktop-entry.sh "$dir/"
      chmod +x "$dir/Tarvok" "$dir/install-desktop-entry.sh" ;;
    osx-*)
      # An application bundle, so that Finder shows the icon and a double-click starts the game
      # (the game finds its files beside its executable, in Contents/MacOS).
      bundle="$dir/Tarvok.app/Contents"
      mkdir -p "$bundle/Resources"
      mv "$stage/app" "$bundle/MacOS"
      cp packaging/tarvok.icns "$bundle/Resources/tarvok.icns"
      sed "s/VERSION/${version%%[-+]*}/g" packaging/Info.plist > "$bundle/Info.plist"
      chmod +x "$bundle/MacOS/Tarvok" ;;
    win-*)
      mv "$stage/app"/* "$dir/" ;;
  esac
  cp LICENSE "$dir/LICENSE"
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [[ "$rid" == win-* ]]; then
    (cd "$stage" && zip -qr9 "$OLDPWD/$out/$name.zip" "$name")
    echo "$out/$name.zip"
  else
    tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz"
  fi
  rm -rf "$stage"
  trap - EXIT
done
