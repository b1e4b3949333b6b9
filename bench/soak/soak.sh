#!/usr/bin/env bash
# Endurance run: the autoplay bot plays LEVELS levels headless while this script samples the game's
# resident memory (VmRSS in /proc/PID/status) every INTERVAL seconds from outside. Each sample is put
# on the level being played when it was taken (the level lines the game prints as levels end), and
# the peak of the first 100 levels is compared with the peak of the last 100.
#
#   bench/soak/soak.sh [LEVELS] [DATA_DIR]         (defaults: 300, a fresh temporary folder)
#   INTERVAL=0.5 bench/soak/soak.sh                (sampling period in seconds, default 1)
#
# Passes (exit 0) when every level is won, the log holds no error line, and the last 100 levels'
# peak working set is within 2 % of the first 100's. It also reports the garbage collections of each
# generation during play (after start-up), from the game's own exit line in the log. Writes into DATA_DIR, next to the game's own
# files: soak-levels.txt (the game's level lines), soak-memory.csv (seconds, levels ended, VmRSS kB)
# and soak-summary.txt (what is printed at the end).
set -euo pipefail

LEVELS=${1:-300}
DATA=${2:-$(mktemp -d /tmp/snapfruit-soak.XXXXXX)}
INTERVAL=${INTERVAL:-1}
WINDOW=100
TOLERANCE_PERCENT=2
ROOT=$(cd "$(dirname "$0")/../.." && pwd)

if (( LEVELS < 2 * WINDOW )); then
    echo "soak: $LEVELS levels are too few to compare the first $WINDOW with the last $WINDOW" >&2
    exit 2
fi
mkdir -p "$DATA"
if [[ -e "$DATA/log.txt" || -e "$DATA/prefs.json" ]]; then
    echo "soak: $DATA already holds a game's files; give an empty or new folder" >&2
    exit 2
fi

# The game is built once and its program started directly, so the sampled process is the game itself
# and not a 'dotnet run' wrapper around it.
dotnet build "$ROOT/src/Desktop" -c Release -v quiet -nologo >/dev/null
GAME="$ROOT/src/Desktop/bin/Release/net10.0/Snapfruit"

LINES="$DATA/soak-levels.txt"
CSV="$DATA/soak-memory.csv"
SUMMARY="$DATA/soak-summary.txt"
: > "$LINES"
echo "seconds,levels_ended,vmrss_kb" > "$CSV"

"$GAME" --headless --autoplay --levels "$LEVELS" --data-dir "$DATA" --seed 1 > "$LINES" 2> "$DATA/soak-stderr.txt" &
PID=$!
START=$(date +%s.%N)

# Sample until the game is gone. A sample is taken before the level lines are counted, so it belongs
# to a level that had not ended when it was read (or to the one that ended in between: its peak).
while [[ -r /proc/$PID/status ]]; do
    RSS=$(awk '/^VmRSS:/ { print $2 }' "/proc/$PID/status" 2>/dev/null || true)
    [[ -z "$RSS" ]] && break
    ENDED=$(grep -c '^level ' "$LINES" || true)
    NOW=$(date +%s.%N)
    echo "$(awk -v a="$NOW" -v b="$START" 'BEGIN { printf "%.2f", a - b }'),$ENDED,$RSS" >> "$CSV"
    sleep "$INTERVAL"
done
set +e
wait "$PID"
EXIT=$?
set -e

WON=$(grep -c '^level [0-9]*: won ' "$LINES" || true)
ENDED=$(grep -c '^level ' "$LINES" || true)
# A log line is '<time> <level> <text>'; an exception's stack trace continues on lines of its own.
ERRORS=$(awk '$2 == "error"' "$DATA/log.txt" | wc -l)
MENTIONS=$(grep -ci 'error' "$DATA/log.txt" || true)
GCS=$(grep -o 'garbage collections after frame [0-9]*: .*' "$DATA/log.txt" | tail -1 || true)

# Sample i was taken while level (levels ended + 1) was played.
read -r FIRST LAST FIRST_N LAST_N < <(awk -F, -v w="$WINDOW" -v n="$LEVELS" '
    NR > 1 {
        level = $2 + 1
        if (level <= w) { if ($3 > first) first = $3; fn++ }
        if (level > n - w && level <= n) { if ($3 > last) last = $3; ln++ }
    }
    END { printf "%d %d %d %d\n", first, last, fn, ln }' "$CSV")

{
    echo "soak: $LEVELS levels, seed 1, data folder $DATA, game exit code $EXIT"
    echo "levels ended: $ENDED, won: $WON"
    echo "error lines in log.txt: $ERRORS (lines mentioning 'error' at all: $MENTIONS)"
    echo "${GCS:-garbage collections: not reported by the game}"
    echo "peak VmRSS, levels 1-$WINDOW: $FIRST kB ($FIRST_N samples)"
    echo "peak VmRSS, levels $((LEVELS - WINDOW + 1))-$LEVELS: $LAST kB ($LAST_N samples)"
    if (( FIRST > 0 )); then
        awk -v a="$FIRST" -v b="$LAST" 'BEGIN { printf "last / first: %.3f (%+.1f %%)\n", b / a, (b - a) * 100 / a }'
    fi
} | tee "$SUMMARY"

FAILED=0
if (( EXIT != 0 )); then echo "FAIL: the game exited with code $EXIT" | tee -a "$SUMMARY"; FAILED=1; fi
if (( WON != LEVELS || ENDED != LEVELS )); then echo "FAIL: $WON of $LEVELS levels won ($ENDED ended)" | tee -a "$SUMMARY"; FAILED=1; fi
if (( ERRORS != 0 )); then echo "FAIL: $ERRORS error lines in the log" | tee -a "$SUMMARY"; FAILED=1; fi
if (( FIRST_N == 0 || LAST_N == 0 )); then
    echo "FAIL: no memory samples for one of the windows (sample more often: INTERVAL=0.2)" | tee -a "$SUMMARY"; FAILED=1
elif (( LAST * 100 > FIRST * (100 + TOLERANCE_PERCENT) )); then
    echo "FAIL: the last $WINDOW levels' peak is more than $TOLERANCE_PERCENT % above the first $WINDOW's" | tee -a "$SUMMARY"; FAILED=1
fi
(( FAILED == 0 )) && echo "PASS" | tee -a "$SUMMARY"
exit "$FAILED"
