#!/usr/bin/env bash
# Opens the app against a local IRC network: installs what is missing, starts inspircd on
# 127.0.0.1:6667 with run/inspircd.conf, builds and runs the app, and stops the server when the
# app exits. Needs the .NET 10 SDK and a desktop session (X11, or Wayland with XWayland).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
cd "$repo"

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

for _ in $(seq 1 100); do
  port_open && break
  kill -0 "$ircd_pid" 2>/dev/null || { cat "$rundir/inspircd.out" >&2; die "inspircd did not start"; }
  sleep 0.1
done
port_open || { cat "$rundir/inspircd.out" >&2; die "inspircd did not open 127.0.0.1:6667 within 10 s"; }
echo "run.sh: local IRC network up on 127.0.0.1:6667 (inspircd pid $ircd_pid); opening the app" >&2

# Not exec: the trap must outlive the app to stop the server.
set +e
dotnet run -c Release --project src/Vimbrel.Desktop
status=$?
set -e
exit "$status"
