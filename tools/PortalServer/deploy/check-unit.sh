#!/usr/bin/env bash
# Checks the portal's systemd unit with systemd-analyze verify, in a throwaway root that has the system's own
# units and a stand-in for the installed program. verify reports a bad setting only as a message ("...,
# ignoring"), so any message at all fails the check.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(mktemp -d)"
trap 'rm -rf "$root"' EXIT
mkdir -p "$root/opt/lumivo-portal" "$root/etc/systemd/system" "$root/usr/lib/systemd"
printf '#!/bin/sh\n' > "$root/opt/lumivo-portal/PortalServer"
chmod +x "$root/opt/lumivo-portal/PortalServer"
cp -r /usr/lib/systemd/system "$root/usr/lib/systemd/"
cp "$here/lumivo-portal.service" "$root/etc/systemd/system/"
if ! out="$(systemd-analyze verify --root="$root" lumivo-portal.service 2>&1)" || [ -n "$out" ]; then
  printf 'The portal unit does not verify:\n%s\n' "$out" >&2
  exit 1
fi
echo "The portal unit verifies."
