#!/usr/bin/env bash
# Makes sure the Debian packages named as arguments are installed. As root it installs what is missing
# with apt-get; anyone else (or a machine without apt-get) gets the names of the missing packages and the
# one command that installs them, and the script stops with status 3. Machines without dpkg are not
# checked: the packages may be there under other names.
#   tools/setup/debian-packages.sh xvfb dbus ...
set -euo pipefail

command -v dpkg-query >/dev/null || exit 0
missing=()
for p in "$@"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
  echo "Installing: ${missing[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  exit 0
fi

echo "Missing Debian packages: ${missing[*]}" >&2
echo "Install them with:" >&2
echo "  sudo apt-get install --no-install-recommends ${missing[*]}" >&2
exit 3
