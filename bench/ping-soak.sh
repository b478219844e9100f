#!/usr/bin/env bash
# The ping soak: a server in its own process pings a client as fast as it can for 30 s (or $1 s)
# and never reads a byte, so every PONG the client owes piles up on its side. Prints the client
# process's peak resident memory (target: under 200 MB) and whether it still answers a probe PING
# once the server reads again. Bounded: it ends within a minute of the flood's end.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-30}
dotnet build bench/Vimbrel.Soak -c Release -nologo -v quiet >/dev/null
soak=bench/Vimbrel.Soak/bin/Release/net10.0/Vimbrel.Soak.dll
work=$(mktemp -d)
cleanup() {
  [ -n "${client_pid:-}" ] && kill "$client_pid" 2>/dev/null || true
  [ -n "${server_pid:-}" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet "$soak" server "$seconds" >"$work/server.out" 2>&1 &
server_pid=$!
until grep -q '^listening ' "$work/server.out" 2>/dev/null; do sleep 0.05; done
port=$(awk '/^listening /{print $2}' "$work/server.out")

# The client runs until its standard input closes: a FIFO held open by this script.
mkfifo "$work/client.in"
dotnet "$soak" client "$port" <"$work/client.in" >"$work/client.out" 2>&1 &
client_pid=$!
exec 3>"$work/client.in"

peak=0
deadline=$((SECONDS + seconds + 40))
while kill -0 "$server_pid" 2>/dev/null && [ $SECONDS -lt $deadline ]; do
  hwm=$(awk '/^VmHWM:/{print $2}' "/proc/$client_pid/status" 2>/dev/null || echo 0)
  [ "${hwm:-0}" -gt "$peak" ] && peak=$hwm
  sleep 0.5
done
hwm=$(awk '/^VmHWM:/{print $2}' "/proc/$client_pid/status" 2>/dev/null || echo 0)
[ "${hwm:-0}" -gt "$peak" ] && peak=$hwm

probe=failed
if ! kill -0 "$server_pid" 2>/dev/null; then
  wait "$server_pid" && probe=answered || probe=failed
fi
exec 3>&-
wait "$client_pid" || true

cat "$work/server.out"
echo "client: $(grep -c '^lost' "$work/client.out" || true) connections lost, codes: $(grep -o '^lost ([0-9]*)' "$work/client.out" | sort | uniq -c | tr -s ' ' | tr '\n' ';')"
echo "client peak resident memory: $((peak / 1024)) MB (target: under 200 MB)"
echo "probe PING: $probe"
[ "$probe" = answered ] && [ "$peak" -lt $((200 * 1024)) ]
