#!/usr/bin/env bash
# Coverage-guided fuzzing of one loader with afl-fuzz: tools/fuzz.sh TARGET MINUTES
# (targets: dotnet run --project tools/Fuzz -- --list). Builds tools/Fuzz, instruments our assemblies with
# SharpFuzz, seeds afl from real content and runs it for MINUTES; then prints execs, paths, crashes and hangs.
# Findings stay in $FUZZ_WORK/TARGET/out (default /tmp/pucker-fuzz); replay one (uninstrumented) with
#   dotnet run --project tools/Fuzz -- --check TARGET FILE
set -euo pipefail

target=${1:?usage: tools/fuzz.sh TARGET MINUTES}
minutes=${2:?usage: tools/fuzz.sh TARGET MINUTES}
repo=$(cd "$(dirname "$0")/.." && pwd)
work=${FUZZ_WORK:-/tmp/pucker-fuzz}
tools=${FUZZ_TOOLS:-$HOME/.cache/pucker-fuzz/tools}
mkdir -p "$work"

if ! command -v afl-fuzz > /dev/null; then
    echo "installing afl++"
    apt-get update -qq && apt-get install -y -qq afl++ > /dev/null
fi
if [ ! -x "$tools/sharpfuzz" ]; then
    dotnet tool install --tool-path "$tools" SharpFuzz.CommandLine --version 2.3.0 > /dev/null
fi

# One build for all runs, instrumented once; runs of several targets at a time share it. A newer source makes a new
# build beside the old one (runs still going keep theirs), and "current" then points at it.
(
    flock 9
    if [ ! -f "$work/current/.instrumented" ] || [ -n "$(find "$repo/src" "$repo/tools/Fuzz" -name '*.cs' -newer "$work/current/.instrumented" -print -quit)" ]; then
        build="$work/build-$(date +%s)"
        dotnet publish "$repo/tools/Fuzz" -c Release -o "$build/bin" -v q -nologo > "$work/publish.log"
        # Seeds first: instrumented code only runs under afl, which provides the memory it records coverage in.
        PUCKER_CONTENT="$repo/content" dotnet "$build/bin/Fuzz.dll" --corpus "$build/corpus" > /dev/null
        for dll in Pucker.Engine Orvane.Core Orvane.HyperCasual Pucker; do
            "$tools/sharpfuzz" "$build/bin/$dll.dll" > /dev/null
        done
        touch "$build/.instrumented"
        ln -sfn "$build" "$work/current"
        ls -d "$work"/build-* | head -n -3 | xargs -r rm -rf
    fi
) 9> "$work/.lock"
build=$(readlink -f "$work/current")

[ -d "$build/corpus/$target" ] || { echo "no target '$target'"; ls "$build/corpus"; exit 2; }

out="$work/$target/out"
rm -rf "$out"
mkdir -p "$out"
# A shared machine: no CPU binding, no frequency check, no screen.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export PUCKER_CONTENT="$repo/content"
dict=()
[ -f "$build/corpus/$target.dict" ] && dict=(-x "$build/corpus/$target.dict")
afl-fuzz -i "$build/corpus/$target" -o "$out" "${dict[@]}" -t 10000 -m none -V $((minutes * 60)) -- dotnet "$build/bin/Fuzz.dll" "$target" > "$work/$target/afl.log" 2>&1 || true

stats="$out/default/fuzzer_stats"
if [ ! -f "$stats" ]; then
    echo "$target: afl-fuzz did not start; see $work/$target/afl.log"
    tail -20 "$work/$target/afl.log"
    exit 1
fi
get() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
crashes=$(get saved_crashes)
hangs=$(get saved_hangs)
echo "$target: $(get execs_done) execs, $(get corpus_count) paths, $crashes crashes, $hangs hangs in $(get run_time) s ($(get execs_per_sec) execs/s)"
[ "$crashes" = 0 ] && [ "$hangs" = 0 ]
