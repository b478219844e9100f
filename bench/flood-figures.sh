#!/usr/bin/env bash
# Hand-run figures of the installed app's real window under Xvfb in a talkative room (not a test;
# nothing here passes or fails). The app is installed with scripts/install.sh into a scratch HOME,
# pointed at the flood server's room (bench/Vimbrel.FloodServer, "room PORT", a process of its own),
# and read off the screen by bench/probe/window-probe.c (Xlib and XTest):
#   key      time from a key sent with XTest to its pixels in the input line, in a quiet room and
#            under floods of 1,000 and 10,000 lines a second and at full speed, beside the same
#            presses into a bare X window of the probe's own (the machine's floor), with the app's
#            CPU while the presses went in;
#   redraws  how often the transcript changes on screen at full speed, and its longest gap;
#   idle     the app's CPU over 60 s in a quiet room with the window focused, as a share of a core;
#   throughput  lines a second the app with its window open reads, from the flood's first byte until
#            a PING sent after the last line is answered: a fresh figure (the first run after the
#            join) and a warmed one, beside the same run to the probe's bare reader (the floor).
# Usage: [XVFB_DISPLAY=N] [FLOOD_FIGURES_HOME=DIR] bash bench/flood-figures.sh [--quick | --idle]
#   --quick  shorter runs (10 s idle, fewer presses) to try the script itself
#   --idle   the idle figure alone, with the threads that used the time
# Needs Xvfb, xdotool, imagemagick, a C compiler, libx11-dev and libxtst-dev.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
quick=false
idle_only=false
[ "${1:-}" = "--quick" ] && quick=true
[ "${1:-}" = "--idle" ] && idle_only=true
presses=200; idle_seconds=60; watch_seconds=10; lines=500000
$quick && { presses=40; idle_seconds=10; watch_seconds=4; lines=200000; }
port=${FLOOD_PORT:-16697}

# shellcheck source=bench/xvfb-figures.sh
source "$repo/bench/xvfb-figures.sh"
figures_work vimbrel-flood
mkdir -p "$repo/artifacts/figures"

for tool in Xvfb xdotool import cc; do
  command -v "$tool" >/dev/null || { echo "flood-figures.sh: $tool is missing (apt-get install xvfb xdotool imagemagick gcc)" >&2; exit 1; }
done
cc -O2 -Wall -o "$work/probe" "$repo/bench/probe/window-probe.c" -lX11 -lXtst ||
  { echo "flood-figures.sh: the probe needs libx11-dev and libxtst-dev" >&2; exit 1; }
dotnet build -c Release "$repo/bench/Vimbrel.FloodServer" -o "$work/flood" -v q -nologo >/dev/null
# FLOOD_FIGURES_HOME keeps the scratch HOME for the next run, which then skips the install
# (a minute) when the app is there; each run otherwise installs afresh into a HOME of its own.
home="${FLOOD_FIGURES_HOME:-$work/home}"
mkdir -p "$home"
launcher="$home/.local/bin/vimbrel"
if [ -z "${FLOOD_FIGURES_HOME:-}" ] || [ ! -x "$launcher" ]; then
  HOME="$home" bash "$repo/scripts/install.sh" --server "127.0.0.1:$port" >"$work/install.out"
fi
rm -rf "$home/config" "$home/state"

start_xvfb

# The machine's own floor for the key figure: the same presses into a bare X window.
floor_key=$("$work/probe" floor "$presses")

# The room, told what to do through a pipe; its answers go to a file the script waits on.
mkfifo "$work/control"
dotnet "$work/flood/Vimbrel.FloodServer.dll" room "$port" <"$work/control" >"$work/room.out" 2>&1 &
pids+=($!)
exec 7>"$work/control"
until grep -q '^listening' "$work/room.out" 2>/dev/null; do sleep 0.1; done
said() { grep -c "^$1" "$work/room.out" || true; }
tell() { # $1: a command; waits for the room's "ok" (or a throughput line) after it
  local before; before=$(grep -c -E '^(ok|throughput)' "$work/room.out" || true)
  echo "$1" >&7
  until [ "$(grep -c -E '^(ok|throughput)' "$work/room.out" || true)" -gt "$before" ]; do sleep 0.05; done
}

HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" "$launcher" >"$work/app.out" 2>&1 &
app_pid=$!
pids+=("$app_pid")
window=$(timeout 60 xdotool search --sync --onlyvisible --name '^Vimbrel' | head -1)
eval "$(xdotool getwindowgeometry --shell "$window")"   # X, Y, WIDTH, HEIGHT of the window
enter_room "$window"
for _ in $(seq 1 300); do [ "$(said joined)" -ge 1 ] && break; sleep 0.1; done
[ "$(said joined)" -ge 1 ] || { import -window root "$work/stuck.png"; cp "$work/stuck.png" "$repo/artifacts/figures/flood-stuck.png" 2>/dev/null; echo "flood-figures.sh: the app never joined the room (artifacts/figures/flood-stuck.png)" >&2; exit 1; }
sleep 2
xdotool windowfocus "$window"
import -window root "$repo/artifacts/figures/flood-room.png"

# A quiet room just joined, the input line focused: past the caret's 10 s of blinking, then 60 s.
echo "idle CPU, quiet room, window focused (target <= 0.1 % of a core):"
sleep 12
tck=$(getconf CLK_TCK)
ticks() { awk '{print $14 + $15}' "/proc/$app_pid/stat"; }
thread_ticks() { for t in /proc/"$app_pid"/task/*; do echo "${t##*/} $(awk '{print $14 + $15}' "$t/stat") $(tr ' ' _ <"$t/comm")"; done | LC_ALL=C sort; }
thread_ticks >"$work/threads.before"
a=$(ticks); s=$(date +%s%N); sleep "$idle_seconds"; b=$(ticks); e=$(date +%s%N)
thread_ticks >"$work/threads.after"
awk -v t=$((b - a)) -v hz="$tck" -v ns=$((e - s)) \
  'BEGIN { printf "  over %.1f s: %d ticks = %.3f %% of one core\n", ns / 1e9, t, 100 * t / hz / (ns / 1e9) }'
echo "  by thread: $(LC_ALL=C join "$work/threads.before" "$work/threads.after" | awk '$4 > $2 { printf "%s %d; ", $3, $4 - $2 }')"
if $idle_only; then echo quit >&7; exit 0; fi

# The input line's text, right of where the caret starts: a typed "a" moves it, BackSpace moves it
# back, and the caret's blink at the line's start stays outside. The transcript: the middle of the panel.
key_region="$((X + 40)) $((Y + HEIGHT - 84)) 250 22"
transcript_region="$((X + 10)) $((Y + 120)) 400 400"
xdotool type --window "$window" "mmmmmmmmmmmmmmmmmmmm"
xdotool key --window "$window" Home
sleep 1

# The probe's presses and, beside them, the app's CPU while they went in: in a quiet room that is
# what the keys themselves cost (each is painted at once); under a flood mostly the flood's.
key() {
  local a s line b e
  a=$(ticks); s=$(date +%s%N)
  line=$("$work/probe" key $key_region "$presses")
  b=$(ticks); e=$(date +%s%N)
  echo "  $1: $line"
  awk -v t=$((b - a)) -v hz="$tck" -v ns=$((e - s)) \
    'BEGIN { printf "    the app meanwhile: %.1f %% of a core over %.1f s\n", 100 * t / hz / (ns / 1e9), ns / 1e9 }'
}
echo "key-to-pixel latency (target <= 10 ms under 1,000 and 10,000 lines/s, <= 50 ms at full speed):"
echo "  a bare X window (the machine's floor): $floor_key"
key "quiet room"
for rate in 1000 10000; do
  tell "rate $rate"; sleep 2
  key "$rate lines/s"
done
tell "full"; sleep 3
key "full speed"
echo "redraws at full speed (target >= 30 a second):"
echo "  $("$work/probe" watch $transcript_region "$watch_seconds")"
tell "rate 0"; sleep 3


echo "throughput of the app with its window open, $lines lines (target >= 500,000 lines/s):"
tell "throughput $lines"; echo "  fresh:  $(grep '^throughput' "$work/room.out" | tail -1)"
tell "throughput $lines"; echo "  warmed: $(grep '^throughput' "$work/room.out" | tail -1)"
rss=$(awk '/VmHWM/ {print $2}' "/proc/$app_pid/status")
echo "  the app's peak resident memory: $((rss / 1024)) MB"
kill -TERM "$app_pid"; wait "$app_pid" 2>/dev/null || true
"$work/probe" reader "$port" "#Lobby" 2>"$work/reader.out" &
pids+=($!)
until [ "$(said joined)" -ge 2 ]; do sleep 0.1; done
tell "throughput $lines"; echo "  floor, a bare reader with the app's buffer: $(grep '^throughput' "$work/room.out" | tail -1)"
echo quit >&7
