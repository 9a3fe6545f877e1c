#!/usr/bin/env bash
# Runs the game in a window. Extra arguments go to the app (e.g. --Window:FullScreen=true, --scene demo-physics).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/App -c Release -- "$@"
