#!/usr/bin/env bash
# Opens the app against a local IRC network: installs what is missing, starts inspircd on
# 127.0.0.1:6667 with run/inspircd.conf, runs the app, and stops the server when the app exits.
# The app is published into artifacts/run/ and published again only when its sources changed, so
# a second start goes straight to the window. Needs the .NET 10 SDK and a desktop session (X11, or
# Wayland with XWayland).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
cd "$repo"
# No build here reports usage statistics: the SDK's and Avalonia's build tasks would try the network.
export DOTNET_CLI_TELEMETRY_OPTOUT=1 AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

die() { echo "run.sh: $*" >&2; exit 1; }

command -v dotnet >/dev/null || die "the .NET 10 SDK is needed (dotnet not found)"
[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] || die "no desktop session (neither DISPLAY nor WAYLAND_DISPLAY is set)"
bash scripts/install-deps.sh

port_open() { (exec 3<>"/dev/tcp/127.0.0.1/6667") 2>/dev/null; }
port_open && die "something already listens on 127.0.0.1:6667; stop it first (the app always uses port 6667)"

rundir="$(mktemp -d "${TMPDIR:-/tmp}/vimbrel-ircd.XXXXXX")"
ircd_pid=""
stop_server() {
  if [ -n "$ircd_pid" ] && kill -0 "$ircd_pid" 2>/dev/null; then
    kill -TERM "$ircd_pid" 2>/dev/null || true
    wait "$ircd_pid" 2>/dev/null || true
  fi
  rm -rf "$rundir"
}
trap stop_server EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# The repository's config is included after the two paths it needs are defined.
cat > "$rundir/inspircd.conf" <<CONF
<define name="rundir" value="$rundir">
<define name="repodir" value="$repo">
<include file="$repo/run/inspircd.conf">
CONF

asroot=()
[ "$(id -u)" -eq 0 ] && asroot=(--runasroot)
inspircd --nofork "${asroot[@]}" --config="$rundir/inspircd.conf" >"$rundir/inspircd.out" 2>&1 &
ircd_pid=$!

# While the server boots: the app is published into artifacts/run/app unless the last publish there
# was made from the same inputs: the sources of the app's projects, the repository's build files
# and the SDKs installed.
# The publish is the shipped build, compiled ahead of time to one native program (about a minute
# the first time, less after an edit), so the window opens as fast as the installed app's.
app_dir="$repo/artifacts/run/app"
stamp="$repo/artifacts/run/stamp"
inputs_hash() {
  {
    # Which SDKs there are, without starting one: `dotnet --version` costs a sixth of a second.
    dotnet_home="$(dirname "$(readlink -f "$(command -v dotnet)")")"
    echo "$dotnet_home"; ls "$dotnet_home/sdk"
    find src Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -type f -print0 \
      | LC_ALL=C sort -z | xargs -0 sha256sum
  } | sha256sum | cut -d' ' -f1
}
hash="$(inputs_hash)"
if [ ! -x "$app_dir/Vimbrel.Desktop" ] || [ "$(cat "$stamp" 2>/dev/null)" != "$hash" ]; then
  echo "run.sh: building the app (a first run, or its sources changed since the last)" >&2
  rm -rf "$app_dir" "$stamp"
  # A build tree of its own, so this publish never trips over the tests' build in bin/ and obj/.
  dotnet publish src/Vimbrel.Desktop -c Release \
    --artifacts-path "$repo/artifacts/run/build" -o "$app_dir" -v q -nologo
  echo "$hash" >"$stamp"
fi

for _ in $(seq 1 100); do
  port_open && break
  kill -0 "$ircd_pid" 2>/dev/null || { cat "$rundir/inspircd.out" >&2; die "inspircd did not start"; }
  sleep 0.1
done
port_open || { cat "$rundir/inspircd.out" >&2; die "inspircd did not open 127.0.0.1:6667 within 10 s"; }
echo "run.sh: local IRC network up on 127.0.0.1:6667 (inspircd pid $ircd_pid); opening the app" >&2

# The collector's first-generation budget, which the runtime reads from the environment only (keep
# it as in the launcher scripts/install.sh writes): a big room's names reply learns every user in a
# burst, and the default budget of a few megabytes copies those young users up through every
# generation. 64 MB took the 100,000-user reply from about 89 to 55-60 ms, and costs at most that
# much more memory before a collection. One set by the caller is kept.
export DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x4000000}"

# Not exec: the trap must outlive the app to stop the server.
set +e
"$app_dir/Vimbrel.Desktop"
status=$?
set -e
exit "$status"
