#!/usr/bin/env bash
# Checks what eng/package.sh built: each package holds what a player needs (the executable for the
# right platform and processor, on Windows one that opens no console window; the native raylib
# library, every level file, the icon, the readme with the README's controls as they are now, the
# game's licence and the others) with files 0644 and executables 0755, and nothing left over from the
# build (.pdb, loose .dll files of the game). Prints each package's contents and size; exits 1 on the
# first miss.
#
#   eng/check-packages.sh              every package of this version found in dist/ (at least one)
#   eng/check-packages.sh RID...       only these, which must exist (linux-x64 win-x64 osx-x64 osx-arm64)
#
# SNAPFRUIT_DIST=DIR looks in DIR instead of dist/.
set -euo pipefail
cd "$(dirname "$0")/.."
dist=${SNAPFRUIT_DIST:-dist}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
levels=$(cd assets/levels && ls *.json)
licences="LICENSES/LICENSE-raylib.txt LICENSES/LICENSE-System.CommandLine.txt LICENSES/LICENSE-Jitter2.txt
LICENSES/THIRD-PARTY-NOTICES-Jitter2.txt LICENSES/LICENSE-dotnet.txt LICENSES/THIRD-PARTY-NOTICES-dotnet.txt"
all_rids="linux-x64 win-x64 osx-x64 osx-arm64"
archive_of() { case "$1" in win-*) echo "$dist/snapfruit-$version-$1.zip" ;; *) echo "$dist/snapfruit-$version-$1.tar.gz" ;; esac; }
fail() { echo "check-packages: $*" >&2; exit 1; }

# The first bytes of a file inside an archive, as hex.
head_hex() { # archive member count
  set +o pipefail # head closes the pipe early
  case "$1" in
    *.zip) unzip -p "$1" "$2" | head -c "$3" | od -An -tx1 | tr -d ' \n' ;;
    *) tar -xOzf "$1" "$2" | head -c "$3" | od -An -tx1 | tr -d ' \n' ;;
  esac
}

rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then
  for rid in $all_rids; do [ -f "$(archive_of "$rid")" ] && rids+=("$rid"); done
  [ ${#rids[@]} -gt 0 ] || fail "no package of version $version in $dist/ (build one first: eng/package.sh linux-x64)"
fi
for rid in "${rids[@]}"; do
  case " $all_rids " in *" $rid "*) ;; *) echo "check-packages: unknown platform '$rid' ($all_rids)" >&2; exit 2 ;; esac
done

for rid in "${rids[@]}"; do
  name=snapfruit-$version-$rid
  archive=$(archive_of "$rid")
  [ -f "$archive" ] || fail "$archive is missing (build it: eng/package.sh $rid)"
  case "$archive" in
    *.zip) listing=$(unzip -Z1 "$archive") ;;
    *) listing=$(tar -tzf "$archive") ;;
  esac
  case "$rid" in
    linux-*) app=""; want="Snapfruit libraylib.so snapfruit.desktop snapfruit.png install.sh" ;;
    win-*) app=""; want="Snapfruit.exe raylib.dll" ;;
    osx-*) app="Snapfruit.app/Contents/MacOS/"
           want="Snapfruit.app/Contents/Info.plist Snapfruit.app/Contents/Resources/snapfruit.icns
                 ${app}Snapfruit ${app}libraylib.dylib" ;;
  esac
  for f in $want README.txt LICENSE.txt $licences; do
    grep -qx "$name/$f" <<<"$listing" || fail "$archive lacks $f"
  done
  for l in $levels; do
    grep -qx "$name/${app}assets/levels/$l" <<<"$listing" || fail "$archive lacks the level file $l"
  done
  if grep -E '\.pdb$' <<<"$listing"; then fail "$archive holds debug files"; fi
  if grep -E '\.xml$' <<<"$listing"; then fail "$archive holds the build's documentation files"; fi
  strays=$(grep -E '\.(dll|so|dylib)$' <<<"$listing" | grep -vE '/(raylib\.dll|libraylib\.so|libraylib\.dylib)$' || true)
  [ -z "$strays" ] || fail "$archive holds libraries that belong inside the executable: $strays"

  # Modes: 0755 for folders and what is started, 0644 for the rest (zip keeps them too).
  case "$archive" in
    *.zip) modes=$(zipinfo -l "$archive" | awk '$1 ~ /^[-d]/ { print $1, $NF }') ;;
    *) modes=$(tar -tvzf "$archive" | awk '{ print $1, $NF }') ;;
  esac
  bad=$(awk -v n="$name/" -v app="$app" '
    { mode = $1; path = $2; sub(n, "", path)
      if (mode ~ /^d/) want = "drwxr-xr-x"
      else if (path == "Snapfruit" || path == "install.sh" || path == app "Snapfruit" || path == "Snapfruit.exe") want = "-rwxr-xr-x"
      else want = "-rw-r--r--"
      if (mode != want) print path " is " mode " (wants " want ")" }' <<<"$modes")
  [ -z "$bad" ] || fail "$archive: files with the wrong mode: $bad"

  # The players' readme says what the README's controls table says now.
  case "$archive" in
    *.zip) readme=$(unzip -p "$archive" "$name/README.txt") ;;
    *) readme=$(tar -xOzf "$archive" "$name/README.txt") ;;
  esac
  [ "$readme" = "$(eng/player-readme.sh "$version")" ] \
    || fail "$archive: README.txt differs from what eng/player-readme.sh makes of README.md now (the controls table changed since: package again)"

  # The executable is built for the package's platform and processor.
  case "$rid" in
    linux-x64) magic=$(head_hex "$archive" "$name/Snapfruit" 20)
               [ "${magic:0:8}" = 7f454c46 ] && [ "${magic:36:4}" = 3e00 ] || fail "$rid: Snapfruit is not an x86-64 ELF executable ($magic)" ;;
    win-x64)   magic=$(head_hex "$archive" "$name/Snapfruit.exe" 2)
               [ "$magic" = 4d5a ] || fail "$rid: Snapfruit.exe is not a Windows executable"
               # PE subsystem 2 (a window program: a double-click opens no console beside the game), read
               # from the optional header: e_lfanew at 0x3c, then the signature (4), the file header (20)
               # and the subsystem at 68 into the optional header.
               pe=$(head_hex "$archive" "$name/Snapfruit.exe" 4096)
               lfanew=$(( 16#${pe:126:2}${pe:124:2}${pe:122:2}${pe:120:2} ))
               [ "${pe:$((lfanew * 2)):8}" = 50450000 ] || fail "$rid: Snapfruit.exe has no PE header at $lfanew"
               at=$(( (lfanew + 92) * 2 ))
               subsystem=$(( 16#${pe:$((at + 2)):2}${pe:$at:2} ))
               [ "$subsystem" = 2 ] || fail "$rid: Snapfruit.exe has PE subsystem $subsystem, not 2 (a window program): a double-click would open a console window"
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
echo "check-packages: ${rids[*]}: each package holds what it should"
