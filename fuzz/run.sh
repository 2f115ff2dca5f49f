#!/usr/bin/env bash
# Fuzzes one loader: fuzz/run.sh TARGET MINUTES
# Builds the harness, instruments the game's assemblies in a copy of its own, runs afl-fuzz for MINUTES,
# then prints the executions and every crash and hang with what the harness says about it.
set -euo pipefail

target=${1:?usage: fuzz/run.sh TARGET MINUTES}
minutes=${2:-30}
here=$(cd "$(dirname "$0")" && pwd)
out=${FUZZ_OUT:-$here/out}/$target
corpus=$here/corpus/$target
[[ -d $corpus ]] || { echo "no corpus folder $corpus" >&2; exit 2; }
command -v afl-fuzz >/dev/null || { echo "afl-fuzz missing: apt-get install -y afl++" >&2; exit 2; }
sharpfuzz=$(command -v sharpfuzz || echo "$HOME/.dotnet/tools/sharpfuzz")
[[ -x $sharpfuzz ]] || { echo "sharpfuzz missing: dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0" >&2; exit 2; }

# One build for every target; the lock keeps fuzzers started together from building over each other.
build=$here/out/build
mkdir -p "$here/out"
(
    flock 9
    nice -n 10 dotnet build "$here/Beatline.Fuzz/Beatline.Fuzz.csproj" -c Release -o "$build" -v q -nologo >"$here/out/build.log" 2>&1 \
        || { cat "$here/out/build.log" >&2; exit 1; }
) 9>"$here/out/.build.lock"

# The instrumented copy is this target's own: instrumenting rewrites the assemblies in place.
rm -rf "$out/bin"
mkdir -p "$out"
cp -r "$build" "$out/bin"
for dll in Beatline.dll Beatline.Platform.dll NAudio.Midi.dll NAudio.Core.dll beatline-content.dll; do
    [[ -f $out/bin/$dll ]] && "$sharpfuzz" "$out/bin/$dll" >/dev/null
done

dicts=(-x "$here/dict/json.dict")
[[ $target == notes || $target == add-track-midi || $target == clip || $target == store* || $target == replay-values ]] && dicts=()
[[ -f $here/dict/$target.dict ]] && dicts+=(-x "$here/dict/$target.dict")

rm -rf "$out/findings" "$out/scratch"
mkdir -p "$out/scratch"
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1
export BEATLINE_FUZZ_SCRATCH=$out/scratch DOTNET_TieredPGO=0
echo "fuzzing $target for $minutes minutes; log in $out/afl.log"
nice -n 10 afl-fuzz -i "$corpus" -o "$out/findings" -t 2000 -m none -V $((minutes * 60)) "${dicts[@]}" \
    -- dotnet "$out/bin/Beatline.Fuzz.dll" "$target" >"$out/afl.log" 2>&1 || { tail -30 "$out/afl.log" >&2; exit 1; }

stats=$out/findings/default/fuzzer_stats
stat() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
echo "target $target: $(stat execs_done) executions in $(stat run_time) s ($(stat execs_per_sec)/s), corpus $(stat corpus_count), crashes $(stat saved_crashes), hangs $(stat saved_hangs)"
for kind in crashes hangs; do
    for f in "$out/findings/default/$kind"/id*; do
        [[ -e $f ]] || continue
        echo "== $kind: $f"
        # Exit 1 is the finding the harness printed; only timeout's 124 is a hang.
        code=0
        timeout 20 dotnet "$build/Beatline.Fuzz.dll" "$target" "$f" >"$out/finding.txt" 2>&1 || code=$?
        head -12 "$out/finding.txt"
        if [[ $code == 124 ]]; then echo "(timed out: a hang)"; fi
    done
done
