#!/usr/bin/env bash
# Makes the release builds and an archive of each, in dist/ at the top of the checkout:
#   lanebreaker-VERSION-linux-x64/ and .tar.gz, lanebreaker-VERSION-win-x64/ and .zip,
#   lanebreaker-VERSION-osx-arm64/ and .zip
# Each folder is self-contained (no .NET needed where it runs). The version is the one in Directory.Build.props.
#
#   packaging/make-release.sh                 all three
#   packaging/make-release.sh linux-x64       only the ones named
#   packaging/make-release.sh --check-linux-metadata DIR
#                                             writes the Linux desktop entry and AppStream file into DIR and
#                                             validates them (desktop-file-validate, appstreamcli), nothing else
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
id=net.lanebreaker.Lanebreaker
dist="$root/dist"

say() { echo "release: $*"; }
fail() { echo "release: $*" >&2; exit 1; }

version="$(dotnet msbuild src/Lanebreaker.Desktop -getProperty:Version -nologo | tail -1 | tr -d '[:space:]')"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || fail "could not read the version from the build (got \"$version\")"

# The desktop entry and the AppStream file, the release filled in, validated where the tools are installed.
linux_metadata() {
  local out="$1"
  mkdir -p "$out/share/applications" "$out/share/metainfo"
  cp packaging/linux/$id.desktop "$out/share/applications/$id.desktop"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" packaging/linux/$id.metainfo.xml \
    > "$out/share/metainfo/$id.metainfo.xml"
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$out/share/applications/$id.desktop" || fail "the desktop entry does not validate"
    say "desktop-file-validate: clean"
  else
    say "desktop-file-validate is not installed (apt-get install desktop-file-utils): the entry is not checked"
  fi
  if command -v appstreamcli >/dev/null; then
    appstreamcli validate --no-net "$out/share/metainfo/$id.metainfo.xml" || fail "the AppStream file does not validate"
  else
    say "appstreamcli is not installed (apt-get install appstream): the AppStream file is not checked"
  fi
}

if [[ "${1:-}" == "--check-linux-metadata" ]]; then
  [[ -n "${2:-}" ]] || fail "--check-linux-metadata needs a folder"
  linux_metadata "$2"
  exit 0
fi

rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  [[ "$rid" =~ ^(linux-x64|win-x64|osx-arm64)$ ]] || fail "unknown platform \"$rid\" (linux-x64, win-x64, osx-arm64)"
done

# The icon is painted by the game's own code: build it for this machine and let it write the files.
say "painting the icon"
dotnet build src/Lanebreaker.Desktop -c Release -nologo -v quiet >/dev/null
icons="$dist/icons"
rm -rf "$icons"
dotnet src/Lanebreaker.Desktop/bin/Release/net10.0/Lanebreaker.Desktop.dll --write-icons "$icons" >/dev/null

archive() {
  local folder="$1" kind="$2"
  local name; name="$(basename "$folder")"
  rm -f "$dist/$name.tar.gz" "$dist/$name.zip"
  if [[ "$kind" == tar ]]; then
    tar -C "$dist" -czf "$dist/$name.tar.gz" "$name"
    echo "$dist/$name.tar.gz"
  elif command -v zip >/dev/null; then
    (cd "$dist" && zip -qr -9 "$name.zip" "$name")
    echo "$dist/$name.zip"
  else
    # Python's zipfile keeps the files' modes, so the macOS program stays executable.
    (cd "$dist" && python3 -m zipfile -c "$name.zip" "$name")
    echo "$dist/$name.zip"
  fi
}

for rid in "${rids[@]}"; do
  out="$dist/lanebreaker-$version-$rid"
  say "publishing $rid into $out"
  rm -rf "$out"
  dotnet publish src/Lanebreaker.Desktop -nologo -v quiet -p:PublishProfile="$rid" -p:PublishDir="$out/" \
    -p:LanebreakerIcon="$icons/lanebreaker.ico" >/dev/null
  [[ -f "$out/content/GameplayParameters.json" ]] || fail "$rid: the data files are missing from the build"
  case "$rid" in
    linux-x64)
      [[ -f "$out/libraylib.so" ]] || fail "$rid: libraylib.so is missing"
      linux_metadata "$out"
      for f in "$icons"/lanebreaker-*.png; do
        size="$(basename "$f" .png)"; size="${size#lanebreaker-}"
        mkdir -p "$out/share/icons/hicolor/${size}x${size}/apps"
        cp "$f" "$out/share/icons/hicolor/${size}x${size}/apps/$id.png"
      done
      cp packaging/linux/install-desktop-entry.sh "$out/"
      chmod +x "$out/Lanebreaker.Desktop" "$out/install-desktop-entry.sh"
      file="$(archive "$out" tar)";;
    win-x64)
      [[ -f "$out/raylib.dll" ]] || fail "$rid: raylib.dll is missing"
      cp "$icons/lanebreaker.ico" "$out/"
      file="$(archive "$out" zip)";;
    osx-arm64)
      [[ -f "$out/libraylib.dylib" ]] || fail "$rid: libraylib.dylib is missing"
      cp "$icons/lanebreaker-256.png" "$out/lanebreaker.png"
      chmod +x "$out/Lanebreaker.Desktop"
      file="$(archive "$out" zip)";;
  esac
  say "$rid: $(du -h "$file" | cut -f1) $file ($(du -sh "$out" | cut -f1) unpacked)"
done
