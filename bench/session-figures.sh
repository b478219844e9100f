#!/usr/bin/env bash
# Hand-run figures of the session as shipped (not a test; nothing here passes or fails): the soak's
# session compiled ahead of time to one native program, as the app is, where BenchmarkDotNet's
# fresh-process jobs can only run the JIT. The flood server (bench/Vimbrel.FloodServer, another
# process) sends a million tagged PRIVMSG lines from 10,000 senders to every connection. Each
# process runs ROUNDS rounds; a round reads the flood with the bare line counter (the floor, in the
# same round) and then with a session (SessionFigures), so the first round of each process is the
# fresh figure and the later ones the warm. Each build runs PROCESSES processes with the runtime's
# defaults and as many with the collector's budget the app's launchers set (DOTNET_GCgen0size).
#   native   the soak published with PublishAot
#   jit      the same program as a plain Release build, for the comparison
# Usage: bash bench/session-figures.sh [PROCESSES [ROUNDS [reader | client]]]
#   reader: a reader takes what changed in the room every 16 ms as the chat screen does
#   client: the socket benchmark's client alone instead of a session (the client's figures)
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
processes=${1:-3}
rounds=${2:-3}
reader=${3:-}
lines=1000000
work=$(mktemp -d)
cleanup() {
  [ -n "${server_pid:-}" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$repo/bench/Vimbrel.FloodServer" -c Release -nologo -v quiet >/dev/null
dotnet build "$repo/bench/Vimbrel.Soak" -c Release -nologo -v quiet >/dev/null
dotnet publish "$repo/bench/Vimbrel.Soak" -c Release -nologo -v quiet -p:PublishAot=true -o "$work/native" >/dev/null
jit="$repo/bench/Vimbrel.Soak/bin/Release/net10.0/Vimbrel.Soak.dll"

# The server lives until its standard input closes: a pipe from a sleep that this script ends.
mkfifo "$work/server-in"
dotnet "$repo/bench/Vimbrel.FloodServer/bin/Release/net10.0/Vimbrel.FloodServer.dll" messages "$lines" 10000 <"$work/server-in" >"$work/server-out" &
server_pid=$!
exec 3>"$work/server-in"
for _ in $(seq 1 600); do
  grep -q '^listening ' "$work/server-out" 2>/dev/null && break
  sleep 0.1
done
port=$(sed -n 's/^listening //p' "$work/server-out")
[ -n "$port" ] || { echo "the flood server did not start" >&2; exit 1; }

echo "$([ "$reader" = client ] && echo client || echo session) figures, $lines lines a round, $rounds rounds a process, load average $(cut -d' ' -f1-3 /proc/loadavg)"
for p in $(seq 1 "$processes"); do
  for build in native jit; do
    for settings in default app; do
      env=()
      [ "$settings" = app ] && env=(DOTNET_GCgen0size=0x4000000)
      if [ "$build" = native ]; then command=("$work/native/Vimbrel.Soak"); else command=(dotnet "$jit"); fi
      echo "== $build, $settings settings, process $p"
      env "${env[@]}" "${command[@]}" figures "127.0.0.1:$port" "$lines" "$rounds" $reader
    done
  done
done
echo "load average $(cut -d' ' -f1-3 /proc/loadavg)"
