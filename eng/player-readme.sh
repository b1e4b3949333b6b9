#!/usr/bin/env bash
# Prints the players' README.txt of a package: eng/package/README.txt with its @VERSION@ and its
# @CONTROLS@ line filled in. The controls are made from the table under "## Controls" in README.md, so the
# two never tell a player different things; eng/check-packages.sh makes it again and compares.
#
#   eng/player-readme.sh VERSION
set -euo pipefail
cd "$(dirname "$0")/.."
version=${1:?usage: eng/player-readme.sh VERSION}

controls=$(awk '
  /^## Controls$/ { inside = 1; next }
  inside && /^## / { exit }
  inside && /^\|/ {
    if (++row <= 2) next                       # the header and the |---| line
    line = $0; gsub(/`/, "", line)
    gsub(/ \(see \[[^]]*\]\([^)]*\)\)/, "", line)  # a pointer into the developer README
    while (match(line, /\[[^]]*\]\([^)]*\)/)) {   # any other link: its text
      link = substr(line, RSTART, RLENGTH); sub(/\]\(.*/, "", link)
      line = substr(line, 1, RSTART - 1) substr(link, 2) substr(line, RSTART + RLENGTH)
    }
    n = split(line, cell, /[[:space:]]*\|[[:space:]]*/)
    key = cell[2]; text = cell[3]
    # The key in a column of 18, the text wrapped at 100 characters under itself.
    width = 100 - 18; out = sprintf("%-18s", key); col = 0
    if (length(key) > 17) { print key; out = sprintf("%-18s", "") }
    m = split(text, word, / /)
    for (i = 1; i <= m; i++) {
      if (col > 0 && col + 1 + length(word[i]) > width) { print out; out = sprintf("%-18s", ""); col = 0 }
      if (col > 0) { out = out " "; col++ }
      out = out word[i]; col += length(word[i])
    }
    print out
  }
  END { if (row < 3) exit 1 }
' README.md) || { echo "player-readme: README.md has no controls table under \"## Controls\"" >&2; exit 1; }

title="Snapfruit $version"
while IFS= read -r line; do
  case "$line" in
    @CONTROLS@) printf '%s\n' "$controls" ;;
    "Snapfruit @VERSION@") printf '%s\n%s\n' "$title" "${title//?/=}"; IFS= read -r _ ;; # its underline follows
    *) printf '%s\n' "$line" ;;
  esac
done < eng/package/README.txt
