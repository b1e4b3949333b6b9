#!/usr/bin/env bash
# Checks what eng/package.sh built: each of the four packages exists under its name and holds what a
# player needs (the executable for the right platform and processor, the native raylib library, every
# level file, the icon, the readme and the licences) and nothing left over from the build (.pdb, loose
# .dll files of the game). Prints each package's contents and size; exits 1 on the first miss.
#
#   eng/check-packages.sh [DIST]   (default: dist)
set -euo pipefail
cd "$(dirname "$0")/.."
dist=${1:-dist}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
levels=$(cd assets/levels && ls *.json)
licences="LICENSES/LICENSE-raylib.txt LICENSES/LICENSE-System.CommandLine.txt LICENSES/LICENSE-Jitter2.txt
LICENSES/THIRD-PARTY-NOTICES-Jitter2.txt LICENSES/LICENSE-dotnet.txt LICENSES/THIRD-PARTY-NOTICES-dotnet.txt"
fail() { echo "check-packages: $*" >&2; exit 1; }

# The first bytes of a file inside an archive, as hex.
head_hex() { # archive member count
  set +o pipefail # head closes the pipe early
  case "$1" in
    *.zip) unzip -p "$1" "$2" | head -c "$3" | od -An -tx1 | tr -d ' \n' ;;
    *) tar -xOzf "$1" "$2" | head -c "$3" | od -An -tx1 | tr -d ' \n' ;;
  esac
}

for rid in linux-x64 win-x64 osx-x64 osx-arm64; do
  name=snapfruit-$version-$rid
  case "$rid" in win-*) archive=$dist/$name.zip ;; *) archive=$dist/$name.tar.gz ;; esac
  [ -f "$archive" ] || fail "$archive is missing"
  case "$archive" in
    *.zip) listing=$(unzip -Z1 "$archive") ;;
    *) listing=$(tar -tzf "$archive") ;;
  esac
  case "$rid" in
    linux-*) app=""; want="Snapfruit libraylib.so snapfruit.desktop snapfruit.png" ;;
    win-*) app=""; want="Snapfruit.exe raylib.dll" ;;
    osx-*) app="Snapfruit.app/Contents/MacOS/"
           want="Snapfruit.app/Contents/Info.plist Snapfruit.app/Contents/Resources/snapfruit.icns
                 ${app}Snapfruit ${app}libraylib.dylib" ;;
  esac
  for f in $want README.txt $licences; do
    grep -qx "$name/$f" <<<"$listing" || fail "$archive lacks $f"
  done
  for l in $levels; do
    grep -qx "$name/${app}assets/levels/$l" <<<"$listing" || fail "$archive lacks the level file $l"
  done
  if grep -E '\.pdb$' <<<"$listing"; then fail "$archive holds debug files"; fi
  if grep -E '\.xml$' <<<"$listing"; then fail "$archive holds the build's documentation files"; fi
  strays=$(grep -E '\.(dll|so|dylib)$' <<<"$listing" | grep -vE '/(raylib\.dll|libraylib\.so|libraylib\.dylib)$' || true)
  [ -z "$strays" ] || fail "$archive holds libraries that belong inside the executable: $strays"

  # The executable is built for the package's platform and processor.
  case "$rid" in
    linux-x64) magic=$(head_hex "$archive" "$name/Snapfruit" 20)
               [ "${magic:0:8}" = 7f454c46 ] && [ "${magic:36:4}" = 3e00 ] || fail "$rid: Snapfruit is not an x86-64 ELF executable ($magic)" ;;
    win-x64)   magic=$(head_hex "$archive" "$name/Snapfruit.exe" 2)
               [ "$magic" = 4d5a ] || fail "$rid: Snapfruit.exe is not a Windows executable"
               # The game's icon is in the executable's resources (its PNG entries).
               icons=$(unzip -p "$archive" "$name/Snapfruit.exe" | grep -c -a 'IHDR' || true)
               [ "$icons" -ge 7 ] || fail "$rid: Snapfruit.exe carries no icon" ;;
    osx-x64|osx-arm64)
               cpu=$([ "$rid" = osx-x64 ] && echo 07000001 || echo 0c000001)
               magic=$(head_hex "$archive" "$name/${app}Snapfruit" 8)
               [ "$magic" = "cffaedfe$cpu" ] || fail "$rid: Snapfruit is not a Mach-O executable for this processor ($magic)"
               tar -xOzf "$archive" "$name/Snapfruit.app/Contents/Info.plist" | grep -q "<string>$version</string>" \
                 || fail "$rid: Info.plist does not carry the version $version"
               [ "$(head_hex "$archive" "$name/Snapfruit.app/Contents/Resources/snapfruit.icns" 4)" = 69636e73 ] \
                 || fail "$rid: snapfruit.icns is not an icon file" ;;
  esac
  echo "check-packages: $archive ($(du -h "$archive" | cut -f1)) holds:"
  grep -v '/$' <<<"$listing" | grep -v '/assets/levels/' | sed "s|^$name/|  |"
  echo "  ${app}assets/levels/: $(wc -w <<<"$levels") level files"
done
echo "check-packages: all four packages hold what they should"
