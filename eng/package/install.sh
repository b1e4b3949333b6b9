#!/bin/sh
# Puts Snapfruit into your desktop's menu, for you alone: the menu entry (snapfruit.desktop, starting the
# Snapfruit beside this script by its full path) into $XDG_DATA_HOME/applications and the icon into
# $XDG_DATA_HOME/icons/hicolor/256x256/apps ($XDG_DATA_HOME is ~/.local/share when not set). Nothing
# else is copied, so the game stays in this folder: move the folder and run this again.
#
#   ./install.sh               add the entry and the icon (again: they are replaced)
#   ./install.sh --uninstall   remove exactly what it added, and the folders it made for them
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=${HOME:?install.sh: HOME is not set}/.local/share ;; esac # the spec: a relative value is ignored
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps
entry=$apps/snapfruit.desktop
icon=$icons/snapfruit.png

say() { printf 'install.sh: %s\n' "$*"; }
fail() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }

# The folders below $data the entry and icon live in, outermost first.
folders="applications icons icons/hicolor icons/hicolor/256x256 icons/hicolor/256x256/apps"

# The folders an earlier install recorded having made (backslashes are doubled in an entry's values).
recorded() { sed -n 's/^X-Snapfruit-Made-Folders=//p' "$entry" | sed 's/\\\\/\\/g'; }

uninstall() {
  made=""
  [ -f "$entry" ] && made=$(recorded)
  rm -f "$entry" "$icon"
  # Only the folders the install made, innermost first, and only while they are empty (something else
  # may have put files there since).
  printf '%s' "$made" | tr ';' '\n' | sed '1!G;h;$!d' | while IFS= read -r f; do
    [ -n "$f" ] && rmdir "$f" 2>/dev/null || true
  done
}

case "${1:-}" in
  --uninstall)
    [ $# -eq 1 ] || fail "usage: install.sh [--uninstall]"
    if [ ! -e "$entry" ] && [ ! -e "$icon" ]; then say "nothing to remove under $data"; exit 0; fi
    uninstall
    say "removed the menu entry $entry and the icon $icon"
    exit 0 ;;
  "") ;;
  *) fail "usage: install.sh [--uninstall]" ;;
esac

game=$here/Snapfruit
[ -x "$game" ] || fail "no Snapfruit beside this script ($game)"
[ -f "$here/snapfruit.desktop" ] && [ -f "$here/snapfruit.png" ] || fail "snapfruit.desktop or snapfruit.png is missing beside this script"
case "$game" in *'
'*) fail "the game's folder has a line break in its name; move it to a plainer place" ;; esac

case "$game$data" in *';'*) fail "a ; in the name of $game or $data cannot be written into a menu entry" ;; esac

# The folders made, outermost first (from $data or the first of its parents that is missing), are
# written into the entry so --uninstall takes away those and no others. An install over an earlier one
# keeps the earlier one's record.
made=""
[ -f "$entry" ] && made=$(recorded)
missing=""
d=$data
while [ ! -d "$d" ]; do missing="$d;$missing"; d=$(dirname "$d"); done
for f in $folders; do [ -d "$data/$f" ] || missing="$missing$data/$f;"; done
mkdir -p "$apps" "$icons"
made=$made$missing

# Exec quotes the path as the desktop entry format asks (\ " ` $ escaped inside the quotes, then every
# backslash doubled once more as in any value, and % written %%).
quoted=$(printf '%s' "$game" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
plain=$(printf '%s' "$game" | sed -e 's/\\/\\\\/g')
tmp=$entry.tmp.$$
{
  grep -v -e '^Exec=' -e '^TryExec=' -e '^X-Snapfruit-' "$here/snapfruit.desktop"
  printf 'TryExec=%s\n' "$plain"
  printf 'Exec="%s"\n' "$quoted"
  [ -z "$made" ] || printf 'X-Snapfruit-Made-Folders=%s\n' "$(printf '%s' "$made" | sed -e 's/\\/\\\\/g')"
} > "$tmp"
chmod 0644 "$tmp"
mv -f "$tmp" "$entry"
cp "$here/snapfruit.png" "$icon.tmp.$$" && chmod 0644 "$icon.tmp.$$" && mv -f "$icon.tmp.$$" "$icon"
say "menu entry $entry (starting $game) and icon $icon; ./install.sh --uninstall removes them"
