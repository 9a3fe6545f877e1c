#!/usr/bin/env bash
# Publishes WineCheck for win-x64 and runs both cases under Wine in a temporary prefix, with the runtime's
# defaults and with ForceInterpretedInvoke (what the game's Windows build sets), printing how each ended.
set -uo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
wine="$(command -v wine64 || command -v wine || echo /usr/lib/wine/wine64)"
work="$(mktemp -d)"
trap 'WINEPREFIX="$work/prefix" "$(dirname "$wine")/wineserver" -k 2>/dev/null; rm -rf "$work"' EXIT
for invoke in default interpreted; do
  dotnet publish "$here" -c Release -r win-x64 --self-contained -o "$work/$invoke" --nologo -v quiet \
    -p:Interpreted=$([ $invoke = interpreted ] && echo true || echo false) || exit 1
done
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
# The prefix without Wine's own .NET and browser (no download prompt); the runs need mscoree back.
WINEDLLOVERRIDES="mscoree,mshtml=" "$wine" wineboot -i >/dev/null 2>&1
for mode in stub plain; do
  for invoke in default interpreted; do
    printf '%-6s %-12s ' "$mode" "$invoke"
    # Only the program's own lines: Wine's crash debugger follows a fatal error with pages of registers.
    "$wine" "$work/$invoke/WineCheck.exe" "$mode" 2>&1 | grep -E '^(Fatal|Internal|   at|stub|plain)' | tr '\n' ' '
    echo
  done
done
