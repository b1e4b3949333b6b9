#!/usr/bin/env bash
# Builds the players' packages into dist/: one self-contained package per platform, named
# snapfruit-<version>-<rid> (.tar.gz for Linux and macOS, .zip for Windows). Each holds the game as one
# executable with the .NET runtime inside, the native raylib library beside it, the level files, the
# icon, a short README.txt and LICENSES/. macOS gets a Snapfruit.app bundle, Linux a .desktop file.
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
# Licence files from the packages themselves, where they ship one.
licences() {
  local rid=$1 into=$2 runtime
  mkdir -p "$into"
  cp eng/package/LICENSE-raylib.txt eng/package/LICENSE-System.CommandLine.txt "$into/"
  cp "$packages/jitter2/2.13.0/LICENSE" "$into/LICENSE-Jitter2.txt"
  cp "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$into/THIRD-PARTY-NOTICES-Jitter2.txt"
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
      chmod +x "$app/MacOS/Snapfruit"
      ;;
    linux-*)
      cp -R "$out"/. "$stage/"
      cp eng/package/snapfruit.desktop "$work/icon/snapfruit.png" "$stage/"
      chmod +x "$stage/Snapfruit"
      ;;
    win-*)
      cp -R "$out"/. "$stage/"
      ;;
  esac
  sed "s/@VERSION@/$version/g" eng/package/README.txt > "$stage/README.txt"
  licences "$rid" "$stage/LICENSES"

  case "$rid" in
    win-*) rm -f "$dist/$name.zip"; (cd "$work" && zip -qr -X "$dist/$name.zip" "$name") ;;
    *) tar -czf "$dist/$name.tar.gz" -C "$work" "$name" ;;
  esac
done
rm -rf "$work"
for rid in "${rids[@]}"; do
  f=$(ls "$dist"/snapfruit-"$version"-"$rid".* 2>/dev/null)
  echo "package: $(du -h "$f" | cut -f1) $f"
done
