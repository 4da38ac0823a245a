#!/usr/bin/env bash
# Player packages, all built on this Linux machine, into dist/: the game self-contained (no .NET to
# install), compiled ahead of time, with its levels, the native raylib library of the platform, a
# font, the licences of everything it bundles and a short README.
#   linux-x64    vantage-VERSION-linux-x64.tar.gz  (with a .desktop file, the icon and a script that
#                adds the game to the desktop's menu)
#   win-x64      vantage-VERSION-win-x64.zip       (Vantage.exe carries the icon)
#   osx-x64,     vantage-VERSION-osx-ARCH.zip      (Vantage.app, with its README and licences beside it)
#   osx-arm64
#   bash scripts/package.sh [RID...]   (all four when none is given)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case $rid in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "package.sh: no package for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 2; }

# zip for the Windows and macOS packages; the font every package brings, with its licence.
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
need=()
command -v zip >/dev/null || need+=(zip)
[ -f "$font" ] && [ -f "$font_licence" ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  sudo=; [ "$(id -u)" = 0 ] || sudo=sudo
  $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi

nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p dist

# What every package holds beside the program: the levels (without their solutions), the font,
# the licences.
extras() {
  local dir=$1 runtime_pack=$2
  mkdir -p "$dir/content" "$dir/fonts" "$dir/licences"
  cp -a content/. "$dir/content/"
  find "$dir/content" -name '*.solution' -delete
  cp "$font" "$dir/fonts/"
  cp "$font_licence" "$dir/licences/DejaVu-fonts.txt"
  cp packaging/licences/*.txt "$dir/licences/"
  cp "$runtime_pack/LICENSE.TXT" "$dir/licences/dotnet-runtime-LICENSE.txt"
  cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$dir/licences/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
}

readme() { sed "s/@VERSION@/$version/g" packaging/README.txt > "$1"; }

for rid in "${rids[@]}"; do
  echo "== $rid"
  app=$work/$rid/app
  dotnet publish src/Vantage.Desktop -c Release -r "$rid" -p:PlayerPackage=true -o "$app" -nologo -v quiet
  runtime=$(sed -n 's/.*"version": "\([^"]*\)".*/\1/p' "$app/vantage.runtimeconfig.json" | head -n1)
  pack=$nuget/microsoft.netcore.app.runtime.$rid/$runtime
  [ -f "$pack/LICENSE.TXT" ] || { echo "package.sh: no runtime pack licence at $pack" >&2; exit 1; }
  name=vantage-$version-$rid
  root=$work/$rid/$name
  case $rid in
    linux-*)
      cp -a "$app" "$root"
      extras "$root" "$pack"
      readme "$root/README.txt"
      cp packaging/vantage.desktop packaging/install-desktop-entry.sh "$root/"
      cp src/Vantage.Desktop/Icon/vantage.png "$root/"
      chmod +x "$root/vantage" "$root/install-desktop-entry.sh"
      out=dist/$name.tar.gz
      tar -C "$work/$rid" -czf "$out" "$name"
      ;;
    win-*)
      cp -a "$app" "$root"
      mv "$root/vantage.exe" "$root/Vantage.exe"
      extras "$root" "$pack"
      readme "$root/README.txt"
      out=dist/$name.zip
      rm -f "$out"
      (cd "$work/$rid" && zip -qr9 "$OLDPWD/$out" "$name")
      ;;
    osx-*)
      contents=$root/Vantage.app/Contents
      mkdir -p "$contents/Resources"
      cp -a "$app" "$contents/MacOS"
      chmod +x "$contents/MacOS/vantage"
      extras "$contents/Resources" "$pack"
      sed "s/@VERSION@/$version/g" packaging/Info.plist > "$contents/Info.plist"
      cp src/Vantage.Desktop/Icon/vantage.icns "$contents/Resources/"
      readme "$root/README.txt"
      cp -a "$contents/Resources/licences" "$root/licences"
      out=dist/$name.zip
      rm -f "$out"
      # -y keeps symbolic links as links, as a bundle needs.
      (cd "$work/$rid" && zip -qry9 "$OLDPWD/$out" "$name")
      ;;
  esac
done
echo "== packages"
for rid in "${rids[@]}"; do
  f=$(ls dist/vantage-"$version"-"$rid".* 2>/dev/null | head -n1)
  printf '%-44s %6s MB\n' "$f" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
