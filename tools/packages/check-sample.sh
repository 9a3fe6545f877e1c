#!/usr/bin/env bash
# Packs the engine, its platform services, its window backend and the kit into artifacts/packages with a version of this run's own
# (0.1.0-ci.<time>.<pid>), builds samples/PortalSample against those packages (never the projects), starts the
# local portal (tools/PortalServer, built by the caller in Release) on a free port and runs the sample
# headless against it. The sample restores into a package folder of this run only (third-party packages are
# read from the shared cache, which never receives a build of ours); nuget.config maps our package ids to
# the local folder alone, so the public registry is never asked for them.
#
#   tools/packages/check-sample.sh        (run by ./test.sh; takes about half a minute)
set -euo pipefail
cd "$(dirname "$0")/../.."

suffix="ci.$(date +%s).$$"
work="$(mktemp -d)"
portal_pid=""
cleanup() {
  [ -n "$portal_pid" ] && kill "$portal_pid" 2>/dev/null && wait "$portal_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

feed=artifacts/packages
mkdir -p "$feed"
rm -f "$feed"/Lumivo.*.nupkg "$feed"/Lumivo.*.snupkg "$feed"/Vanteo.*.nupkg "$feed"/Vanteo.*.snupkg
# A configuration of its own keeps these builds (another version, CI paths) out of the Release outputs the tests use.
for project in src/Engine src/Engine.Platform src/Engine.Raylib src/Kit; do
  dotnet pack "$project" -c Pack -p:Optimize=true -p:VersionSuffix="$suffix" -p:ContinuousIntegrationBuild=true \
    --nologo -v quiet -o "$feed"
done
ls "$feed"/*"$suffix".nupkg | sed 's|.*/|packed: |'

# Each package carries its README, its XML docs, the license expression and the commit it was built from.
for package in "$feed"/*"$suffix".nupkg; do
  listing="$(unzip -l "$package")"
  nuspec="$(unzip -p "$package" '*.nuspec')"
  for want in README.md "lib/net10.0/.*\.xml"; do
    grep -qE " $want\$" <<< "$listing" || { echo "check-sample: $package has no $want"; exit 1; }
  done
  grep -q '<license type="expression">MIT</license>' <<< "$nuspec" || { echo "check-sample: $package has no license expression"; exit 1; }
  grep -q '<repository type="git".* commit="[0-9a-f]\{40\}"' <<< "$nuspec" || { echo "check-sample: $package does not name its commit"; exit 1; }
done

shared="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
if ! dotnet build samples/PortalSample -c Release --nologo -v quiet --artifacts-path "$work/sample" \
    -p:VersionSuffix="$suffix" -p:RestorePackagesPath="$work/packages" -p:RestoreFallbackFolders="$shared" > "$work/build.log" 2>&1; then
  cat "$work/build.log"
  echo "check-sample: the sample did not build against the packages"
  exit 1
fi
for id in lumivo.engine lumivo.engine.platform lumivo.engine.raylib vanteo.kit; do
  [ -d "$work/packages/$id/0.1.0-$suffix" ] || { echo "check-sample: $id was not restored from this run's packages"; exit 1; }
done

password="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
Portal__DemoUser__Password="$password" dotnet tools/PortalServer/bin/Release/net10.0/PortalServer.dll serve --port 0 \
  --data "$work/portal" --Portal:PasswordIterations=10000 --Portal:DemoApplication:Enabled=true --Portal:DemoUser:Enabled=true \
  --Portal:Metrics:Url=http://127.0.0.1:0 \
  > "$work/portal.log" 2>&1 &
portal_pid=$!
for _ in $(seq 1 300); do
  grep -q "^Portal API:" "$work/portal.log" 2>/dev/null && break
  kill -0 "$portal_pid" 2>/dev/null || { cat "$work/portal.log"; echo "check-sample: the portal did not start"; exit 1; }
  sleep 0.1
done
port="$(sed -n 's|^Portal API: *https://127.0.0.1:\([0-9]*\)/.*|\1|p' "$work/portal.log")"
[ -n "$port" ] || { cat "$work/portal.log"; echo "check-sample: the portal did not start"; exit 1; }

sample="$(find "$work/sample/bin" -name PortalSample.dll | head -1)"
if ! PORTAL_PASSWORD="$password" timeout 60 dotnet "$sample" --headless --portal "127.0.0.1:$port" \
    --certificate "$work/portal/portal-cert.pem" --user demo --seconds 45 > "$work/sample.log" 2>&1; then
  cat "$work/sample.log"
  echo "check-sample: the sample failed against the local portal"
  exit 1
fi
grep -E "Signed in|Saved and read back|portal's time" "$work/sample.log" | sed 's/^[0-9:.]* \[[a-z]*\] /sample: /'
