#!/usr/bin/env bash
# Coverage-guided fuzzing of one reader for a number of minutes:
#   tools/Fuzz/fuzz.sh TARGET [MINUTES]      (tools/Fuzz/fuzz.sh --list names the targets; MINUTES defaults to 10)
# Installs afl++ (Debian package) and the SharpFuzz instrumenting tool when missing, builds the harness, instruments
# the engine and game assemblies, writes the target's seed corpus and runs afl-fuzz. Findings go to
# /tmp/fuzz/TARGET/findings (an earlier run's are moved to findings.<time>); a crash input replays with `dotnet tools/Fuzz/bin/Release/net10.0/Fuzz.dll TARGET --run FILE`.
set -euo pipefail
cd "$(dirname "$0")/../.."
if [ "${1:-}" = "" ]; then echo "usage: $0 TARGET [MINUTES] | --list" >&2; exit 2; fi
out=tools/Fuzz/bin/Release/net10.0
dotnet build tools/Fuzz -c Release -nologo -v q >/dev/null
if [ "$1" = "--list" ]; then dotnet "$out/Fuzz.dll" --list; exit 0; fi
target=$1
minutes=${2:-10}
if ! command -v afl-fuzz >/dev/null 2>&1; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++ >/dev/null
fi
tools=tools/Fuzz/.tools
if [ ! -x "$tools/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi
# A fresh copy per run: instrumenting rewrites the assemblies in place.
work=/tmp/fuzz/$target
rm -rf "$work/bin" "$work/corpus"
mkdir -p "$work"
# afl-fuzz refuses an output folder a run left: an earlier run's findings move aside (crashes are never lost).
if [ -d "$work/findings" ]; then mv "$work/findings" "$work/findings.$(date +%Y%m%d%H%M%S)"; fi
cp -r "$out" "$work/bin"
for dll in Engine.dll Game.dll AndroidSim.dll ContentBuilder.dll; do "$tools/sharpfuzz" "$work/bin/$dll" >/dev/null; done
dotnet "$out/Fuzz.dll" "$target" --corpus "$work/corpus" # uninstrumented: instrumented code runs only under the fuzzer
export AFL_SKIP_BIN_CHECK=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1
afl-fuzz -i "$work/corpus" -o "$work/findings" -V $((minutes * 60)) -t 10000 -m none -- dotnet "$work/bin/Fuzz.dll" "$target"
stats=$work/findings/default/fuzzer_stats
echo "$target: $(grep -E '^execs_done' "$stats" | tr -s ' '), $(grep -E '^corpus_count' "$stats" | tr -s ' '), $(grep -E '^saved_crashes' "$stats" | tr -s ' ')"
