#!/usr/bin/env bash
# The session soak: a server in its own process floods a session (client and transcript, with a
# reader taking the tail every frame as the chat screen does) with channel messages for 30 s (or
# $1 s), then sends a probe PING. Prints the session process's peak resident memory (target: under
# 1 GB) and whether it still answered the probe. Bounded: it ends within a minute of the flood's end.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-30}
export DOTNET_CLI_TELEMETRY_OPTOUT=1
dotnet build bench/Vimbrel.SessionFlood -c Release -nologo -v quiet >/dev/null
flood=bench/Vimbrel.SessionFlood/bin/Release/net10.0/Vimbrel.SessionFlood.dll
work=$(mktemp -d)
cleanup() {
  [ -n "${session_pid:-}" ] && kill "$session_pid" 2>/dev/null || true
  [ -n "${server_pid:-}" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet "$flood" serve soak "$seconds" >"$work/server.out" 2>&1 &
server_pid=$!
until grep -q '^listening ' "$work/server.out" 2>/dev/null; do sleep 0.05; done
port=$(awk '/^listening /{print $2}' "$work/server.out")

dotnet "$flood" session "127.0.0.1:$port" >"$work/session.out" 2>&1 &
session_pid=$!

# The session's own report gives its high-water mark; sampling here as well keeps a figure if
# it should die before reporting.
peak=0
deadline=$((SECONDS + seconds + 60))
while kill -0 "$session_pid" 2>/dev/null && [ $SECONDS -lt $deadline ]; do
  hwm=$(awk '/^VmHWM:/{print $2}' "/proc/$session_pid/status" 2>/dev/null || echo 0)
  [ "${hwm:-0}" -gt "$peak" ] && peak=$hwm
  sleep 0.5
done

probe=failed
wait "$server_pid" && probe=answered || probe=failed
wait "$session_pid" || true
session_pid=

cat "$work/server.out" | grep -v '^listening '
cat "$work/session.out"
echo "session peak resident memory: $((peak / 1024)) MB (target: under 1024 MB)"
echo "probe PING: $probe"
[ "$probe" = answered ] && [ "$peak" -lt $((1024 * 1024)) ]
