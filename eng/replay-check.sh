#!/usr/bin/env bash
# The bot plays the shipped levels in a window, recorded; the recording is then played headless and
# must come out the same: the same level lines, the same stored values, and --verify says "same".
# Long (the window plays at the game's pace): run it by hand, e.g. under a virtual display:
#   xvfb-run -a -s "-screen 0 1280x1024x24" eng/replay-check.sh [LEVELS]
set -euo pipefail
levels="${1:-30}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d /tmp/snapfruit-replay-check-XXXXXX)"
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/Desktop" -c Release -v quiet -nologo >/dev/null
run() { dotnet run --project "$root/src/Desktop" -c Release --no-build -- "$@"; }

start=$(date +%s)
run --autoplay --levels "$levels" --record "$work/run.replay" --data-dir "$work/live" >"$work/live.out" 2>"$work/live.err"
played=$(( $(date +%s) - start ))
run --headless --replay "$work/run.replay" --verify --data-dir "$work/again" >"$work/again.out" 2>"$work/again.err" || true

grep -E '^level [0-9]+: ' "$work/live.out" >"$work/live.levels"
grep -E '^level [0-9]+: ' "$work/again.out" >"$work/again.levels"
status=0
if ! diff -u "$work/live.levels" "$work/again.levels"; then echo "level lines differ"; status=1; fi
if ! diff <(grep -v LastEnterTime "$work/live/prefs.json") <(grep -v LastEnterTime "$work/again/prefs.json") >/dev/null \
   || ! cmp -s "$work/live/prefs.json" "$work/again/prefs.json"; then echo "stored values differ"; status=1; fi
verdict=$(grep -E '^replay: ' "$work/again.out" || echo "replay: no verdict")
echo "$(wc -l <"$work/live.levels") levels in a window in ${played} s; recording $(stat -c %s "$work/run.replay") bytes; $verdict"
[[ "$verdict" == "replay: same"* ]] || status=1
exit $status
