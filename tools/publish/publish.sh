#!/usr/bin/env bash
# Publishes the game as programs a family runs without .NET installed: self-contained, compiled ahead of
# time with ReadyToRun, the content inside, one folder per platform under artifacts/publish/, plus one
# archive each: Lumivo-linux-x64.tar.gz (with a desktop entry, its icon and a script that installs both
# for the user), Lumivo-win-x64.zip and Lumivo-osx-arm64.tar.gz.
#   tools/publish/publish.sh [--embedded-portal] [linux-x64] [win-x64] [osx-arm64]      (default: all three)
# A family's program carries no portal server: --embedded-portal puts the local portal and its web stack
# beside it, as in the developers' build.
# ReadyToRun rather than NativeAOT: the content is bound to components by reflection (types and fields
# named in the files, found at run time), which trimming and AOT compilation cannot see; ReadyToRun keeps
# the full runtime and still starts from precompiled code.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
cd "$root"
portal=false
if [ "${1:-}" = --embedded-portal ]; then portal=true; shift; fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
out="$root/artifacts/publish"
mkdir -p "$out"

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "publish: unknown platform '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  dir="$out/$rid/Lumivo"
  rm -rf "$out/$rid"
  echo "publish: $rid"
  dotnet publish src/App -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -p:EmbeddedPortal="$portal" \
    -p:DebugType=none -p:GenerateDocumentationFile=false --nologo -v quiet -o "$dir"
  [ -d "$dir/content" ] || { echo "publish: $rid has no content folder" >&2; exit 1; }
  case "$rid" in
    linux-x64)
      cp tools/publish/linux/lumivo.desktop tools/publish/linux/install-desktop-entry.sh "$dir/"
      cp content/sprites/app/icon.png "$dir/lumivo.png"
      chmod +x "$dir/Lumivo" "$dir/install-desktop-entry.sh"
      tar -C "$out/$rid" -czf "$out/Lumivo-$rid.tar.gz" Lumivo
      ;;
    win-x64)
      (cd "$out/$rid" && rm -f "$out/Lumivo-$rid.zip" && python3 -m zipfile -c "$out/Lumivo-$rid.zip" Lumivo >/dev/null)
      ;;
    osx-arm64)
      chmod +x "$dir/Lumivo"
      tar -C "$out/$rid" -czf "$out/Lumivo-$rid.tar.gz" Lumivo
      ;;
  esac
done
ls -la "$out"/Lumivo-*
