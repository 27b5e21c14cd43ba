#!/usr/bin/env bash
# Remakes the README's screenshots: each is an input script (docs/screens/*.txt) played in a 540 x 960 window over a
# data folder the game prepares for it (--prepare-save). Needs a display; without one it starts Xvfb (see test.sh).
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$repo"
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
dll="$repo/src/Desktop/bin/Release/net10.0/BlockGame.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:87
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  sleep 1
fi
for shot in home play result; do
  dotnet "$dll" --headless --prepare-save "$shot" --data-dir "$work/$shot" >/dev/null
  (cd "$work" && dotnet "$dll" --script "$repo/docs/screens/$shot.txt" --window-size 540x960 --data-dir "$work/$shot" >/dev/null 2>&1)
  cp "$work/$shot.png" "$repo/docs/screens/$shot.png"
  echo "docs/screens/$shot.png"
done
