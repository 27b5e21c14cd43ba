#!/usr/bin/env bash
# Frame probe: plays the scene changes a player waits through (home to play, a new player's tutorial, the last move to
# the result page, home to a side mode's page and to the Trek page, each made for the first time) headless and in a window (under $DISPLAY, or an Xvfb started here), each over a fresh prepared data
# folder, with --stats recording from the frame before the tap; prints each run's costliest frames (main-thread CPU,
# frame time, bytes, collections). Bar: no frame over 16.7 ms of main-thread CPU. Exits 1 when a run misses it.
#
#   bench/Frames/probe.sh [RUNS] [--no-build] [--headless-only]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=1 build=1 window=1
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) build=0 ;;
    --headless-only) window=0 ;;
    [0-9]*) runs="$1" ;;
    *) echo "usage: $0 [RUNS] [--no-build] [--headless-only]" >&2; exit 2 ;;
  esac
  shift
done
dll=src/Desktop/bin/Release/net10.0/BlockGame.dll
if [ "$build" = 1 ]; then dotnet build src/Desktop -c Release -v q -nologo >/dev/null; fi
. bench/xvfb.sh
work=$(mktemp -d)
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# prepare NAME DIR: a data folder for the probe NAME.
prepare() {
  mkdir -p "$2"
  case "$1" in
    play | side-mode | trek) dotnet "$dll" --headless --prepare-save home --data-dir "$2" >/dev/null ;;
    result) dotnet "$dll" --headless --prepare-save result --data-dir "$2" >/dev/null ;;
    tutorial) echo '{ "ints": { "PrivacyPolicy_CCPA_Accepted": 1 } }' >"$2/prefs.json" ;;
  esac
}

# page_args NAME: the options that open the probe's page (the side-mode and Trek probes open theirs at the first home frame).
page_args() {
  case "$1" in
    side-mode) echo --open-page ClearPuzzleModePlayPage ;;
    trek) echo --open-page TrekPlayPage ;;
  esac
}

status=0
probe() {
  local name="$1" mode="$2"; shift 2
  local i out worst
  for i in $(seq "$runs"); do
    rm -rf "$work/data"
    prepare "$name" "$work/data"
    # shellcheck disable=SC2046
    out=$( (cd "$work" && dotnet "$OLDPWD/$dll" "$@" $(page_args "$name") --script "$OLDPWD/bench/Frames/$name.txt" --stats --data-dir "$work/data") 2>&1 || true)
    worst=$(echo "$out" | sed -n '/costliest frames/,$p' | sed -n 2p | sed -E 's/^ *[0-9]+: ([0-9.]+) .*/\1/')
    printf '%-9s %-8s run %d: costliest frame %s ms of main-thread CPU' "$name" "$mode" "$i" "${worst:--}"
    if [ -z "$worst" ] || awk -v w="$worst" 'BEGIN { exit !(w > 16.7) }'; then printf '   OVER the 16.7 ms bar\n'; status=1; else printf '\n'; fi
    echo "$out" | sed -n '/costliest frames/,$p' | sed -n '2,5p'
  done
}

echo "frame probe of $dll, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
names="play tutorial result side-mode trek"
for name in $names; do probe "$name" headless --headless; done
if [ "$window" = 1 ]; then
  start_xvfb 140
  if [ -n "${DISPLAY:-}" ]; then
    for name in $names; do probe "$name" window --window-size 540x960; done
  else
    echo "window runs skipped: no DISPLAY and no Xvfb"
  fi
fi
exit $status
