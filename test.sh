#!/usr/bin/env bash
# Runs every test: installs what the tests need on a fresh Debian machine (as root; anyone else is told the
# one command that installs what is missing), then runs the
# suite inside a private D-Bus session with an unlocked Secret Service (gnome-keyring), a temporary HOME
# with a null ALSA device (so the real audio path opens), and an X server (Xvfb) for the window tests.
# Screenshots and other artefacts land in ./artifacts.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth dbus dbus-x11 gnome-keyring libsecret-1-0 libsecret-tools libasound2 libgl1 libglx-mesa0 libgl1-mesa-dri fonts-sil-andika jq python3 sox postgresql chromium strace wine64 lintian binutils systemd)
tools/setup/debian-packages.sh "${packages[@]}"

if [ "${LUMIVO_TEST_INNER:-}" != 1 ]; then
  export ARTIFACTS_DIR="$PWD/artifacts"
  mkdir -p "$ARTIFACTS_DIR"
  # The developer's own package and tool caches stay in use; everything else goes to a temporary HOME.
  export NUGET_PACKAGES="${NUGET_PACKAGES:-$HOME/.nuget/packages}" DOTNET_CLI_HOME="${DOTNET_CLI_HOME:-$HOME}"
  test_home="$(mktemp -d)"
  export HOME="$test_home" XDG_RUNTIME_DIR="$test_home/run" XDG_CONFIG_HOME="$test_home/.config" XDG_DATA_HOME="$test_home/.local/share"
  mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc"
  export LUMIVO_TEST_INNER=1 LUMIVO_TEST_HOME="$test_home"
  trap 'rm -rf "$test_home"' EXIT
  exec dbus-run-session -- "$0" "$@"
fi

# Inside the private session bus: start gnome-keyring unlocked with a random password given on stdin.
keyring_password="$(head -c 24 /dev/urandom | base64)"
eval "$(printf '%s' "$keyring_password" | gnome-keyring-daemon --unlock --components=secrets 2>/dev/null)" || true
unset keyring_password
export GNOME_KEYRING_CONTROL="${GNOME_KEYRING_CONTROL:-}"

tools/content/check-content.sh
# The portal's systemd unit, as systemd reads it.
tools/PortalServer/deploy/check-unit.sh

# A private PostgreSQL server for the portal's tests on its second store, removed when the run ends.
pg_dir="$(mktemp -d)"
without_portal="$(mktemp -d)"
trap 'tools/postgres/cluster.sh stop "$pg_dir"; rm -rf "$without_portal"' EXIT
LUMIVO_TEST_POSTGRES="$(tools/postgres/cluster.sh start "$pg_dir" fsync=off)"
export LUMIVO_TEST_POSTGRES
dotnet build Lumivo.slnx -c Release --nologo -v quiet
# The Linux and Windows builds a family gets (without the embedded portal) and the Debian package made from
# the Linux one, for the end-to-end tests that unpack and play them (the Windows one under Wine; the macOS
# build comes from the same command: tools/publish/publish.sh).
tools/publish/publish.sh linux-x64 win-x64 >/dev/null
tools/publish/make-deb.sh >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Lumivo.slnx -c Release --no-build --nologo \
  --logger "console;verbosity=normal" --results-directory "$ARTIFACTS_DIR/test-results" "$@"
# The program as a family gets it has no embedded portal: the app's tests again on that variant, built
# apart so the developers' build above is left as it is.
dotnet test tests/App.Tests -c Release --nologo -p:EmbeddedPortal=false --artifacts-path "$without_portal" \
  --logger "console;verbosity=normal" --results-directory "$ARTIFACTS_DIR/test-results-without-portal"

# The engine and kit packages, and the sample game built from them against the local portal.
tools/packages/check-sample.sh
