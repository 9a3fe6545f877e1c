#!/usr/bin/env bash
# Runs the game in a window. Extra arguments go to the app (e.g. --Window:FullScreen=true, --scene DemoPhysics).
# The built program starts straight away when nothing it is built from changed since the last build
# through this script; otherwise only what changed is built first.
set -euo pipefail
cd "$(dirname "$0")"
out=src/App/bin/Release/net10.0
stamp="$out/.run.sh-built"

stale() {
  [ -f "$out/Lumivo.dll" ] && [ -f "$stamp" ] || return 0
  # Anything the program is built from (sources, projects, build settings, content), newer than the last build.
  [ -n "$(find src tools/PortalServer content Directory.Build.props ReadyToRun.props BannedSymbols.txt global.json \
      \( -name bin -o -name obj \) -prune -o -newer "$stamp" -type f -print -quit 2>/dev/null)" ]
}

if stale; then
  # Stamped before the build, so a file changed while it runs counts as changed next time.
  touch "$stamp.next"
  dotnet build src/App -c Release --nologo -v quiet -clp:NoSummary
  mv "$stamp.next" "$stamp"
fi
exec dotnet "$out/Lumivo.dll" "$@"
