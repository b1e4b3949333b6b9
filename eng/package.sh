#!/usr/bin/env bash
# Builds the players' packages into dist/: one self-contained package per platform, named
# snapfruit-<version>-<rid> (.tar.gz for Linux and macOS, .zip for Windows). Each holds the game as one
# executable with the .NET runtime inside, the native raylib library beside it, the level files, the
# icon, a short README.txt (its controls made from the README's table), the game's LICENSE.txt and
# LICENSES/. macOS gets a Snapfruit.app bundle, Linux a .desktop file and install.sh that puts it in
# the menu. Files are 0644, the executables 0755.
#
#   eng/package.sh                 all four: linux-x64 win-x64 osx-x64 osx-arm64
#   eng/package.sh linux-x64 ...   only these
#
# Publishing uses src/Desktop/Properties/PublishProfiles/Package.pubxml, with ReadyToRun and partial
# trimming (measured: see the README's "Packages" section); SNAPFRUIT_R2R=false or SNAPFRUIT_TRIM=false
# leave either out to measure again. Needs the .NET SDK, tar, and zip for Windows.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "package: unknown platform '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;; esac
done
case " ${rids[*]} " in *" win-x64 "*) command -v zip >/dev/null || { echo "package: the Windows package needs zip (apt-get install zip)" >&2; exit 1; } ;; esac

dist=$root/dist
work=$dist/.work
rm -rf "$work"
mkdir -p "$work"

# The icon, painted by the game's own code from its pumpkin head.
dotnet run --project eng/IconTool -c Release -- "$work/icon" >/dev/null

packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
# Package versions as the build uses them (central package management).
package_version() {
  local v
  v=$(sed -n "s:.*<PackageVersion Include=\"$1\" Version=\"\([^\"]*\)\".*:\1:p" Directory.Packages.props | head -1)
  [ -n "$v" ] || { echo "package: no version of $1 in Directory.Packages.props" >&2; exit 1; }
  echo "$v"
}
jitter=$packages/jitter2/$(package_version Jitter2)
# Licence files from the packages themselves, where they ship one.
licences() {
  local rid=$1 into=$2 runtime
  mkdir -p "$into"
  cp eng/package/LICENSE-raylib.txt eng/package/LICENSE-System.CommandLine.txt "$into/"
  cp "$jitter/LICENSE" "$into/LICENSE-Jitter2.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$into/THIRD-PARTY-NOTICES-Jitter2.txt"
  runtime=$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ | sort -V | tail -1)
  cp "$runtime/LICENSE.TXT" "$into/LICENSE-dotnet.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$into/THIRD-PARTY-NOTICES-dotnet.txt"
}

for rid in "${rids[@]}"; do
  name=snapfruit-$version-$rid
  out=$work/publish-$rid
  stage=$work/$name
  echo "package: $name"
  icon_args=()
  [ "$rid" = win-x64 ] && icon_args=(-p:SnapfruitIcon="$work/icon/snapfruit.ico")
  # Publishing restores the ReadyToRun and trimming packages, which the lock files of a plain build
  # (the ones CI checks) do not hold: they are put back as they were afterwards.
  lock_keep=$work/locks-$rid
  mkdir -p "$lock_keep"
  for lock in src/*/packages.lock.json; do mkdir -p "$lock_keep/$(dirname "$lock")"; cp "$lock" "$lock_keep/$lock"; done
  trap 'for lock in src/*/packages.lock.json; do [ -f "$lock_keep/$lock" ] && cp "$lock_keep/$lock" "$lock"; done' EXIT
  dotnet publish src/Desktop/Snapfruit.Desktop.csproj -c Release -r "$rid" -p:PublishProfile=Package \
    -p:SnapfruitReadyToRun="${SNAPFRUIT_R2R:-true}" -p:SnapfruitTrimmed="${SNAPFRUIT_TRIM:-true}" \
    "${icon_args[@]}" -o "$out" -nologo -v:quiet >/dev/null
  for lock in src/*/packages.lock.json; do cp "$lock_keep/$lock" "$lock"; done
  trap - EXIT
  rm -f "$out"/*.pdb

  mkdir -p "$stage"
  case "$rid" in
    osx-*)
      app=$stage/Snapfruit.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -R "$out"/. "$app/MacOS/"
      sed "s/@VERSION@/$version/g" eng/package/Info.plist > "$app/Info.plist"
      cp "$work/icon/snapfruit.icns" "$app/Resources/"
      ;;
    linux-*)
      cp -R "$out"/. "$stage/"
      cp eng/package/snapfruit.desktop eng/package/install.sh "$work/icon/snapfruit.png" "$stage/"
      ;;
    win-*)
      cp -R "$out"/. "$stage/"
      ;;
  esac
  eng/player-readme.sh "$version" > "$stage/README.txt"
  cp LICENSE "$stage/LICENSE.txt"
  licences "$rid" "$stage/LICENSES"
  # Files as a player's own would be (the package cache's copies are 0744): readable by all, written by
  # the owner, and executable only where something is started.
  find "$stage" -type d -exec chmod 0755 {} +
  find "$stage" -type f -exec chmod 0644 {} +
  for exe in Snapfruit Snapfruit.exe install.sh Snapfruit.app/Contents/MacOS/Snapfruit; do
    if [ -f "$stage/$exe" ]; then chmod 0755 "$stage/$exe"; fi
  done

  case "$rid" in
    win-*) rm -f "$dist/$name.zip"; (cd "$work" && zip -qr -X "$dist/$name.zip" "$name") ;;
    *) tar -czf "$dist/$name.tar.gz" --owner=0 --group=0 --numeric-owner -C "$work" "$name" ;;
  esac
done
rm -rf "$work"
for rid in "${rids[@]}"; do
  f=$(ls "$dist"/snapfruit-"$version"-"$rid".* 2>/dev/null)
  echo "package: $(du -h "$f" | cut -f1) $f"
done
