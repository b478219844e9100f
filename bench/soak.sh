#!/usr/bin/env bash
# The soaks: a server in its own process floods a client in another for 30 s (or $2 s), then sends
# a probe PING. Prints the client process's peak resident memory beside its target and whether it
# still answered the probe; exits non-zero when either misses. Bounded: it ends within a minute of
# the flood's end.
#   ping     the server pings as fast as it can and never reads a byte, so every PONG the client
#            owes piles up on its side; the client gives each stalled connection up when its queue
#            is full and connects again. Target: under 200 MB.
#   session  the server floods a session (client and transcript, with a reader taking the tail
#            every frame as the chat screen does) with channel messages. Target: under 1 GB.
set -euo pipefail
cd "$(dirname "$0")/.."
mode=${1:-}
seconds=${2:-30}
case "$mode" in
  ping) target_mb=200; grace=40 ;;
  session) target_mb=1024; grace=60 ;;
  *) echo "usage: bash bench/soak.sh ping|session [SECONDS]" >&2; exit 2 ;;
esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1
dotnet build bench/Vimbrel.Soak -c Release -nologo -v quiet >/dev/null
soak=bench/Vimbrel.Soak/bin/Release/net10.0/Vimbrel.Soak.dll
work=$(mktemp -d)
cleanup() {
  [ -n "${client_pid:-}" ] && kill "$client_pid" 2>/dev/null || true
  [ -n "${server_pid:-}" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

if [ "$mode" = ping ]; then server_mode=ping; else server_mode=messages; fi
dotnet "$soak" server "$server_mode" "$seconds" >"$work/server.out" 2>&1 &
server_pid=$!
until grep -q '^listening ' "$work/server.out" 2>/dev/null; do sleep 0.05; done
port=$(awk '/^listening /{print $2}' "$work/server.out")

if [ "$mode" = ping ]; then
  # The client runs until its standard input closes: a FIFO held open by this script.
  mkfifo "$work/client.in"
  dotnet "$soak" client "$port" <"$work/client.in" >"$work/client.out" 2>&1 &
  client_pid=$!
  exec 3>"$work/client.in"
  watched=$server_pid
else
  # The session runs until the server closes.
  dotnet "$soak" session "127.0.0.1:$port" >"$work/client.out" 2>&1 &
  client_pid=$!
  watched=$client_pid
fi

# Sampled here as well as reported by the client, so a figure is kept should it die first.
peak=0
sample() {
  local hwm
  hwm=$(awk '/^VmHWM:/{print $2}' "/proc/$client_pid/status" 2>/dev/null || echo 0)
  [ "${hwm:-0}" -gt "$peak" ] && peak=$hwm
  return 0
}
deadline=$((SECONDS + seconds + grace))
while kill -0 "$watched" 2>/dev/null && [ $SECONDS -lt $deadline ]; do
  sample
  sleep 0.5
done
sample

# The ping server ends only once the probe is answered; the message server ends once the session has closed.
probe=failed
if [ "$mode" = session ] || ! kill -0 "$server_pid" 2>/dev/null; then
  wait "$server_pid" && probe=answered || probe=failed
fi
[ "$mode" = ping ] && exec 3>&-
wait "$client_pid" || true
client_pid=

grep -v '^listening ' "$work/server.out" || true
if [ "$mode" = ping ]; then
  echo "client: $(grep -c '^lost' "$work/client.out" || true) connections lost, codes: $(grep -o '^lost ([0-9]*)' "$work/client.out" | sort | uniq -c | tr -s ' ' | tr '\n' ';')"
else
  cat "$work/client.out"
fi
echo "$mode soak: client peak resident memory $((peak / 1024)) MB (target: under $target_mb MB)"
echo "probe PING: $probe"
[ "$probe" = answered ] && [ "$peak" -lt $((target_mb * 1024)) ]
