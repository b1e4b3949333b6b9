#!/usr/bin/env bash
# Coverage-guided fuzzing of the game's file readers with SharpFuzz and afl-fuzz (Debian's afl++):
# the level loader, the preferences store, host.json and settings.json. Each target runs for SECONDS
# (default 300), all at once, one core each; the figures and any crashes end up in bench/fuzz/findings/.
#   bench/fuzz/run.sh [SECONDS] [TARGET...]      targets: levels prefs host settings
# Not part of CI or of the test command. Needs: apt-get install afl++ (the script installs it as root).
set -euo pipefail
cd "$(dirname "$0")"
seconds=${1:-300}
shift || true
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(levels prefs host settings)
root=$(cd ../.. && pwd)

if ! command -v afl-fuzz >/dev/null; then
  as_root=(); [ "$(id -u)" -eq 0 ] || as_root=(sudo -n)
  "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++ >/dev/null
fi
tools=$PWD/.tools
[ -x "$tools/sharpfuzz" ] || dotnet tool install --tool-path "$tools" SharpFuzz.CommandLine --version 2.3.0 >/dev/null

# The harness and the game's assemblies, the game's own instrumented for afl's coverage map.
out=$PWD/out
rm -rf "$out"
dotnet publish Snapfruit.Fuzz.csproj -c Release -o "$out" --nologo -v q >/dev/null
for dll in Snapfruit.Engine.dll Snapfruit.Game.dll Snapfruit.Content.dll Snapfruit.dll; do
  "$tools/sharpfuzz" "$out/$dll" >/dev/null
done

# Seeds: the shipped and test levels, and small files of each kind as the game writes them.
corpus=$PWD/corpus
rm -rf "$corpus"; mkdir -p "$corpus"/{levels,prefs,host,settings}
cp "$root"/tests/Game.Tests/Levels/TenLevels/level0{1,2,3}.json "$corpus/levels/"
printf '%s' '{"levelName":"x","items":[]}' > "$corpus/levels/empty.json"
printf '%s' '{ "CurrentLevel": { "int": 6 }, "Volume": { "float": 0.5 }, "Name": { "string": "a" } }' > "$corpus/prefs/a.json"
printf '%s' '{ "CurrentLevel": { "int": 6 }, "X": { "long": 1 }, "Y": { "int": 1.5 } }' > "$corpus/prefs/b.json"
printf '%s' '{ "windowWidth": 540, "windowHeight": 960, "fullscreen": true }' > "$corpus/host/a.json"
printf '%s' '{ "SNAPFRUIT_ATTRIBUTION_DEV_KEY": "k", "SNAPFRUIT_APP_STORE_ID": "1" } // note' > "$corpus/settings/a.json"

export AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 AFL_SKIP_BIN_CHECK=1
export DOTNET_TieredPGO=0 DOTNET_gcServer=0
findings=$PWD/findings
mkdir -p "$findings"
pids=()
for t in "${targets[@]}"; do
  rm -rf "${findings:?}/$t"
  extra=(); [ "$t" = levels ] && extra=("$root/assets/levels")
  afl-fuzz -i "$corpus/$t" -o "$findings/$t" -t 5000 -m none -V "$seconds" -- \
    dotnet "$out/Snapfruit.Fuzz.dll" "$t" "${extra[@]}" > "$findings/$t.log" 2>&1 &
  pids+=($!)
done
status=0
for p in "${pids[@]}"; do wait "$p" || status=1; done

for t in "${targets[@]}"; do
  stats="$findings/$t/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then echo "$t: afl-fuzz did not start (see $findings/$t.log)"; status=1; continue; fi
  get() { awk -F' *: *' -v k="$1" '$1==k {print $2}' "$stats"; }
  echo "$t: $(get execs_done) executions in $(get run_time) s ($(get execs_per_sec)/s), $(get corpus_count) paths, $(get saved_crashes) crashes, $(get saved_hangs) hangs, edges $(get edges_found)/$(get total_edges)"
done
exit $status
