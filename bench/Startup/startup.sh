#!/usr/bin/env bash
# Start-up benchmark: boots the desktop game to its first home-page frame N times headless and N times in the window
# (under $DISPLAY, or under an Xvfb started here when DISPLAY is unset), each run with a fresh data folder, and prints
# min / median / max of the two times the game reports: ms after the process started, ms after start-up began.
# A third series ("saved") boots headless N times on one data folder that keeps its save: a returning player.
#
#   bench/Startup/startup.sh [RUNS] [--config Release|Debug] [--no-build] [--headless-only] [--dll PATH]
#
# --dll times another build of the game (a published folder, say) instead of src/Desktop's output.
# RUNS defaults to 10; one uncounted run per mode warms the file cache first. The bars are on the median time after
# the process started (what a player waits): under 300 ms headless; in the window at most 230 ms more than a plain
# Raylib-cs program (bench/RawFirstFrame) takes to its first frame, timed alongside (opening a window alone takes
# most of that budget under Xvfb). Exits 1 when a bar is missed.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=10 config=Release build=1 window=1 dll=
while [ $# -gt 0 ]; do
  case "$1" in
    --config) config="$2"; shift ;;
    --no-build) build=0 ;;
    --headless-only) window=0 ;;
    --dll) dll="$2"; build=0; shift ;;
    [0-9]*) runs="$1" ;;
    *) echo "usage: $0 [RUNS] [--config Release|Debug] [--no-build] [--headless-only] [--dll PATH]" >&2; exit 2 ;;
  esac
  shift
done

dll="${dll:-src/Desktop/bin/$config/net10.0/BlockGame.dll}"
raw="bench/RawFirstFrame/bin/$config/net10.0/RawFirstFrame.dll"
if [ "$build" = 1 ]; then
  dotnet build src/Desktop -c "$config" -v q -nologo >/dev/null
  dotnet build bench/RawFirstFrame -c "$config" -v q -nologo >/dev/null
fi
[ -f "$dll" ] || { echo "no $dll; build it first" >&2; exit 2; }

. bench/xvfb.sh
work=$(mktemp -d)
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# Runs one boot and prints "PROCESS_MS STARTUP_MS", or nothing when the home page was not reached. The data folder
# is a fresh one, or $KEEP_DATA (kept from boot to boot) when that is set. A fresh one holds the player's consent to
# the terms, so the consent dialog does not hold the start (it waits for a tap).
boot() {
  local data="${KEEP_DATA:-$work/data.$RANDOM$RANDOM}" line
  if [ ! -e "$data/prefs.json" ]; then
    mkdir -p "$data"
    echo '{ "ints": { "PrivacyPolicy_CCPA_Accepted": 1, "DebugLocalSurveyDone": 1 } }' >"$data/prefs.json"
  fi
  line=$(dotnet "$dll" "$@" --until-home --data-dir "$data" 2>/dev/null | grep -m1 '^First home frame' || true)
  [ -n "${KEEP_DATA:-}" ] || rm -rf "$data"
  # "First home frame N: A ms after the process started, B ms after start-up began"
  [ -n "$line" ] && echo "$line" | sed -E 's/.*: ([0-9]+) ms after the process started, ([0-9]+) ms after start-up began.*/\1 \2/'
}

boot_game=$(declare -f boot)

# Prints "min median max" of the numbers on stdin.
stats() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) { print "- - -"; exit } m = (NR % 2) ? v[(NR + 1) / 2] : int((v[NR / 2] + v[NR / 2 + 1]) / 2); print v[1], m, v[NR] }'; }

# Runs the plain Raylib program once and prints its "PROCESS_MS PROCESS_MS" (it has no start-up of its own).
raw_boot() {
  local line
  line=$(dotnet "$raw" 2>/dev/null | grep -m1 '^First raw frame' || true)
  [ -n "$line" ] && echo "$line" | sed -E 's/.*: ([0-9]+) ms after the process started.*/\1 \1/'
}

status=0
measure() {
  local name="$1" bar="$2"; shift 2
  boot "$@" >/dev/null || true
  local results="$work/$name.times" failed=0
  : >"$results"
  for _ in $(seq "$runs"); do
    boot "$@" >>"$results" || failed=$((failed + 1))
  done
  read -r pmin pmed pmax < <(cut -d' ' -f1 "$results" | stats)
  read -r smin smed smax < <(cut -d' ' -f2 "$results" | stats)
  printf '%-9s %2d runs  after process start: min %4s  median %4s  max %4s ms   after start-up began: min %4s  median %4s  max %4s ms' \
    "$name" "$(wc -l <"$results")" "$pmin" "$pmed" "$pmax" "$smin" "$smed" "$smax"
  last_median="$pmed"
  if [ "$bar" -le 0 ]; then printf '\n'; return; fi
  if [ "$failed" -gt 0 ] || [ "$pmed" = "-" ] || [ "$pmed" -gt "$bar" ]; then
    printf '   OVER the %d ms bar%s\n' "$bar" "$([ "$failed" -gt 0 ] && echo ", $failed runs did not reach home")"
    status=1
  else
    printf '   (bar %d ms)\n' "$bar"
  fi
}

echo "start-up of $dll ($config), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
measure headless 300 --headless
KEEP_DATA="$work/saved" measure saved 300 --headless

if [ "$window" = 1 ]; then
  start_xvfb 90
  if [ -n "${DISPLAY:-}" ]; then
    if [ -f "$raw" ]; then
      boot() { raw_boot; }
      measure raw 0
      raw_median="$last_median"
      unset -f boot
      eval "$boot_game"
      measure window $((raw_median + 230))
      echo "window against raw Raylib: $((last_median - raw_median)) ms more (bar 230 ms), ratio $(awk -v w="$last_median" -v r="$raw_median" 'BEGIN { printf "%.2f", w / r }')"
    else
      echo "no $raw; build it (or drop --no-build) for the window bar"
      measure window 400
    fi
  else
    echo "window    skipped: no DISPLAY and no Xvfb"
  fi
fi
exit $status
