#!/usr/bin/env bash
# Installs what the content tool's font step builds from: Debian's font packages and python3-fonttools.
# Needs root and apt-get; does nothing when everything is already there.
set -euo pipefail
packages=(fonts-noto-cjk fonts-dosis python3-fonttools)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" != "0" ] || ! command -v apt-get >/dev/null 2>&1; then
  echo "install-sources.sh: needs root and apt-get to install ${missing[*]}" >&2
  exit 1
fi
apt-get update -qq
DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
