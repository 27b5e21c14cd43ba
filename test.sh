#!/usr/bin/env bash
# Runs every test of the solution. The window smoke test needs Xvfb and the content check the font packages;
# they are installed here when missing.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v Xvfb >/dev/null 2>&1 && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null) || echo "test.sh: could not install xvfb; the window smoke test will be skipped"
fi
# The content check rebuilds the fonts from Debian's font packages and compares them with the committed ones.
if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
  tools/ContentBuilder/Fonts/install-sources.sh || echo "test.sh: could not install the font sources; the font comparison will be skipped"
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
# The whole solution is built first: the window smoke tests run the desktop executable, which `dotnet test`
# alone does not rebuild once it exists.
dotnet build Game.slnx -c Release 2>&1 | tee "$log" || status=$?
[ "$status" = 0 ] && { dotnet test Game.slnx -c Release --no-build 2>&1 | tee -a "$log" || status=$?; }
# One closing line for the whole run.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { gsub(",", "", p); printf "total: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
