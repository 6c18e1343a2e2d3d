#!/usr/bin/env bash
# Installs the virtual display and Mesa's software OpenGL from Debian's packages when missing,
# so window tests and the window check can open a real window.
set -uo pipefail

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }

missing=()
for pkg in xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri; do
    installed "$pkg" || missing+=("$pkg")
done
[ "${#missing[@]}" -eq 0 ] && exit 0

echo "ci: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if ! { apt-get update -qq && apt-get install -y -qq --no-install-recommends "${missing[@]}"; } >"$log" 2>&1; then
    cat "$log" >&2
    echo "ci: could not install ${missing[*]}" >&2
    exit 1
fi
