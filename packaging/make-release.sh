#!/usr/bin/env bash
# Makes the release builds and an archive of each, in dist/ at the top of the checkout:
#   lanebreaker-VERSION-linux-x64/ and .tar.gz, lanebreaker_VERSION_amd64.deb (Debian and Ubuntu),
#   lanebreaker-VERSION-win-x64/ and .zip, lanebreaker-VERSION-osx-arm64/ (Lanebreaker.app) and .zip,
#   and for each the program's debug symbols apart: lanebreaker-VERSION-RID-symbols.tar.gz (or .zip)
# Each folder is self-contained (no .NET needed where it runs) and holds LICENSE and THIRD-PARTY-NOTICES, the
# latter made here from the licences of the packages the build bundles. The version is the one in
# Directory.Build.props. A warning from the build or from publish stops the release.
#
#   packaging/make-release.sh                 all three
#   packaging/make-release.sh linux-x64       only the ones named
#   packaging/make-release.sh --check-linux-metadata DIR
#                                             writes the Linux desktop entry and AppStream file into DIR and
#                                             validates them (desktop-file-validate, appstreamcli), nothing else
# The .deb is checked with lintian (apt-get install lintian dpkg-dev) when it is installed: any error stops the release.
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
# The folder's program is Lanebreaker.Desktop; the Debian package names its command on the PATH instead.
linux_metadata() {
  local out="$1" command="${2:-Lanebreaker.Desktop}"
  mkdir -p "$out/share/applications" "$out/share/metainfo"
  sed -e "s|^Exec=.*|Exec=$command|" -e "s|^TryExec=.*|TryExec=$command|" packaging/linux/$id.desktop \
    > "$out/share/applications/$id.desktop"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" -e "s|<binary>.*</binary>|<binary>$command</binary>|" \
    packaging/linux/$id.metainfo.xml > "$out/share/metainfo/$id.metainfo.xml"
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
packages="$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: *//p')"
[[ -d "$packages" ]] || fail "could not find the NuGet package folder (got \"$packages\")"
mkdir -p "$dist"

# Runs a build step with its output in view and kept in a log; a warning stops the release, as an error does.
# Paths in the symbols are the checkout's as /_/ (not the build machine's), so crash reports and the symbols
# archive name no folder of the machine that made them.
build() {
  local what="$1"; shift
  local log="$dist/build-$what.log"
  if ! dotnet "$@" -nologo -v minimal -p:ContinuousIntegrationBuild=true 2>&1 | tee "$log"; then
    fail "$what: the build failed (its output: $log)"
  fi
  if grep -E ': warning [A-Z]+[0-9]+' "$log" | sort -u | grep .; then
    fail "$what: the build warned (above); a release is made only from a build without warnings"
  fi
}

# The icon is painted by the game's own code: build it for this machine and let it write the files.
say "painting the icon"
build icon build src/Lanebreaker.Desktop -c Release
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
    (cd "$dist" && zip -qr -9 -y "$name.zip" "$name")
    echo "$dist/$name.zip"
  else
    # Python's zipfile keeps the files' modes, so the macOS program stays executable.
    (cd "$dist" && python3 -m zipfile -c "$name.zip" "$name")
    echo "$dist/$name.zip"
  fi
}

tools() { python3 packaging/release-tools.py "$@"; }

# The game's licence and the notices of what it bundles, made from the publish folder's list of packages.
# Windows names them .txt so that a double click opens them.
licences() {
  local from="$1" into="$2" suffix="${3:-}"
  cp LICENSE "$into/LICENSE$suffix"
  tools notices "$from" "$packages" packaging/licenses "$into/THIRD-PARTY-NOTICES$suffix"
}

# The program's .pdb files go to an archive of their own, beside the player's build.
symbols() {
  local out="$1" kind="$2"
  local sym="$out-symbols"
  rm -rf "$sym"
  mkdir -p "$sym"
  find "$out" -name '*.pdb' -exec mv -t "$sym" {} +
  [[ -n "$(ls -A "$sym")" ]] || fail "$(basename "$out"): no symbols were made"
  local file; file="$(archive "$sym" "$kind")"
  rm -rf "$sym"
  say "symbols: $file"
}

# A Debian package of the Linux build: the game in /usr/lib/lanebreaker, the command lanebreaker, the desktop
# entry, icons and AppStream file where the desktop looks, the licences in /usr/share/doc/lanebreaker.
debian_package() {
  local out="$1"
  local pkg="$dist/deb/lanebreaker"
  local deb="$dist/lanebreaker_${version}_amd64.deb"
  rm -rf "$dist/deb" "$deb"
  mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib/lanebreaker" "$pkg/usr/share/doc/lanebreaker" \
    "$pkg/usr/share/lintian/overrides" "$pkg/usr/share/man/man6" "$pkg/usr/games"
  cp -a "$out/." "$pkg/usr/lib/lanebreaker/"
  # What the tar.gz has for itself: the package puts these in their system places.
  rm -rf "$pkg/usr/lib/lanebreaker/share" "$pkg/usr/lib/lanebreaker/install-desktop-entry.sh" \
    "$pkg/usr/lib/lanebreaker/LICENSE" "$pkg/usr/lib/lanebreaker/THIRD-PARTY-NOTICES"
  # Debian keeps games' commands in /usr/games (on every user's PATH); the menu entry names it in full.
  ln -s ../lib/lanebreaker/Lanebreaker.Desktop "$pkg/usr/games/lanebreaker"
  linux_metadata "$pkg/usr" /usr/games/lanebreaker >/dev/null
  sed -i "s|<binary>.*</binary>|<binary>lanebreaker</binary>|" "$pkg/usr/share/metainfo/$id.metainfo.xml"
  # As Debian's own packages are: the native libraries without their symbol tables (the tar.gz keeps them as shipped).
  find "$pkg/usr/lib/lanebreaker" -name '*.so' -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
  cp -a "$out/share/icons" "$pkg/usr/share/"
  { cat packaging/debian/copyright.head LICENSE
    printf '\nWhat the game bundles in /usr/lib/lanebreaker, with the licences it is under:\n\n'
    tools notices "$out" "$packages" packaging/licenses - --debian; } > "$pkg/usr/share/doc/lanebreaker/copyright"
  sed "s/@VERSION@/$version/; s/@DATE@/$(date -u -R)/" packaging/debian/changelog | gzip -9n > "$pkg/usr/share/doc/lanebreaker/changelog.gz"
  cp packaging/debian/lintian-overrides "$pkg/usr/share/lintian/overrides/lanebreaker"
  sed "s/@VERSION@/$version/; s/@DATE@/$(date -u +%Y-%m-%d)/" packaging/debian/lanebreaker.6 | gzip -9n > "$pkg/usr/share/man/man6/lanebreaker.6.gz"

  # What the program links to is found by dpkg-shlibdeps (the newest glibc raylib asks for among them); what it
  # opens at run time (GL, X11, OpenSSL for the save's cipher) is named in the control template. The runtime's
  # LTTng tracing provider is left out: the runtime loads it only where LTTng is installed.
  local linked
  linked="$(cd "$dist/deb" && mkdir -p debian && : > debian/control &&
    dpkg-shlibdeps -O --ignore-missing-info -xlanebreaker $(find lanebreaker/usr/lib/lanebreaker -type f \
      \( -name '*.so' -o -name Lanebreaker.Desktop -o -name createdump \) ! -name libcoreclrtraceptprovider.so) \
      2>"$dist/build-shlibdeps.log" | sed -n 's/^shlibs:Depends=//p')" || true
  rm -rf "$dist/deb/debian"
  [[ "$linked" == *"libc6 (>= "* ]] || fail "dpkg-shlibdeps found no glibc dependency (got \"$linked\"; see $dist/build-shlibdeps.log)"
  sed -e "s/@VERSION@/$version/" -e "s/@LINKED@/$linked/" \
    -e "s/@SIZE@/$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)/" packaging/debian/control > "$pkg/DEBIAN/control"

  # Owned by root, read by all; only the programs are executable.
  find "$pkg" -type d -exec chmod 755 {} +
  find "$pkg" -type f -exec chmod 644 {} +
  chmod 755 "$pkg/usr/lib/lanebreaker/Lanebreaker.Desktop" "$pkg/usr/lib/lanebreaker/createdump"
  (cd "$pkg" && find usr -type f -exec md5sum {} + | sort -k2 > DEBIAN/md5sums)
  chmod 644 "$pkg/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
  rm -rf "$dist/deb"
  if command -v lintian >/dev/null; then
    # Errors stop the release; warnings are shown. Overrides are in packaging/debian/lintian-overrides, each with its reason.
    lintian --fail-on error --tag-display-limit 0 "$deb" || fail "lintian found errors in $deb"
    say "lintian: no errors"
  else
    say "lintian is not installed (apt-get install lintian): the package is not checked"
  fi
  say "linux-x64: $(du -h "$deb" | cut -f1) $deb"
}

# A macOS app: the program and its libraries in Contents/MacOS, the data files and the icon in Contents/Resources,
# an Info.plist whose lowest macOS is the newest any of its libraries asks for.
mac_bundle() {
  local out="$1" app="$1/Lanebreaker.app"
  local macos="$app/Contents/MacOS" resources="$app/Contents/Resources"
  [[ -f "$macos/libraylib.dylib" ]] || fail "osx-arm64: libraylib.dylib is missing"
  mkdir -p "$resources"
  mv "$macos/content" "$resources/content"
  tools icns "$icons" "$resources/lanebreaker.icns" >/dev/null
  chmod +x "$macos/Lanebreaker.Desktop"
  local machos; mapfile -t machos < <(find "$macos" -type f \( -name '*.dylib' -o -name Lanebreaker.Desktop -o -name createdump \))
  # Apple silicon runs no unsigned code: every library and the program must carry a signature (ad-hoc at least).
  tools signed "${machos[@]}" || fail "osx-arm64: the files above are not signed"
  local minos versions="$dist/build-macos-versions.log"
  minos="$(tools minos "${machos[@]}" 2>"$versions")" || fail "osx-arm64: $(tail -1 "$versions")"
  tools info-plist "$app/Contents/Info.plist" \
    CFBundleName=Lanebreaker CFBundleDisplayName=Lanebreaker CFBundleIdentifier=$id \
    CFBundleExecutable=Lanebreaker.Desktop CFBundleIconFile=lanebreaker CFBundlePackageType=APPL \
    CFBundleInfoDictionaryVersion=6.0 CFBundleShortVersionString="${version%%[-+]*}" CFBundleVersion="${version%%[-+]*}" \
    LSMinimumSystemVersion="$minos" LSApplicationCategoryType=public.app-category.action-games \
    NSHighResolutionCapable=true "NSHumanReadableCopyright=$(head -3 LICENSE | grep -m1 Copyright)"
  cp LICENSE "$resources/LICENSE"
  cp "$out/THIRD-PARTY-NOTICES" "$resources/THIRD-PARTY-NOTICES"
  say "osx-arm64: Lanebreaker.app for macOS $minos or later (the newest its libraries ask for)"
}

for rid in "${rids[@]}"; do
  out="$dist/lanebreaker-$version-$rid"
  publish_dir="$out"
  [[ "$rid" == osx-arm64 ]] && publish_dir="$out/Lanebreaker.app/Contents/MacOS"
  say "publishing $rid into $out"
  rm -rf "$out"
  build "publish-$rid" publish src/Lanebreaker.Desktop -p:PublishProfile="$rid" -p:PublishDir="$publish_dir/" \
    -p:LanebreakerIcon="$icons/lanebreaker.ico"
  [[ -f "$publish_dir/content/GameplayParameters.json" ]] || fail "$rid: the data files are missing from the build"
  case "$rid" in
    linux-x64)
      [[ -f "$out/libraylib.so" ]] || fail "$rid: libraylib.so is missing"
      symbols "$out" tar
      licences "$out" "$out"
      linux_metadata "$out"
      for f in "$icons"/lanebreaker-*.png; do
        size="$(basename "$f" .png)"; size="${size#lanebreaker-}"
        mkdir -p "$out/share/icons/hicolor/${size}x${size}/apps"
        cp "$f" "$out/share/icons/hicolor/${size}x${size}/apps/$id.png"
      done
      cp packaging/linux/install-desktop-entry.sh "$out/"
      chmod +x "$out/Lanebreaker.Desktop" "$out/install-desktop-entry.sh"
      file="$(archive "$out" tar)"
      debian_package "$out";;
    win-x64)
      [[ -f "$out/raylib.dll" ]] || fail "$rid: raylib.dll is missing"
      symbols "$out" zip
      licences "$out" "$out" .txt
      # The program's properties in Explorer name the game.
      props="$(tools pe-version "$out/Lanebreaker.Desktop.exe")"
      for want in "ProductName=Lanebreaker" "FileDescription=Lanebreaker" "CompanyName=The Lanebreaker developers" \
        "LegalCopyright=$(grep -m1 Copyright LICENSE)" "ProductVersion=$version"; do
        grep -qxF -- "$want" <<<"$props" || grep -q -- "^${want}[+.]" <<<"$props" \
          || fail "$rid: the program's version resource lacks \"$want\" (it has: $(tr '\n' ';' <<<"$props"))"
      done
      cp "$icons/lanebreaker.ico" "$out/"
      file="$(archive "$out" zip)";;
    osx-arm64)
      symbols "$out" zip
      licences "$publish_dir" "$out"
      mac_bundle "$out"
      file="$(archive "$out" zip)";;
  esac
  say "$rid: $(du -h "$file" | cut -f1) $file ($(du -sh "$out" | cut -f1) unpacked)"
done
