#!/usr/bin/env bash
# Hand-run figures of the real window under Xvfb (not a test; nothing here passes or fails):
#   idle CPU: the app's user+system CPU over 30 s with the window open, logged in to a quiet room
#   of a local inspircd, as a share of one core.
# The start-up figures are bench/start-figures.sh's.
# Usage: [XVFB_DISPLAY=N] bash bench/window-figures.sh   (needs Xvfb, xdotool, imagemagick, inspircd)
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
port=16667
# shellcheck source=bench/xvfb-figures.sh
source "$repo/bench/xvfb-figures.sh"
figures_work vimbrel-figures

# A build of its own that talks to the figures' server, so the user's port 6667 is left alone.
dotnet build -c Release "$repo/src/Vimbrel.Desktop" -o "$work/app" -p:VimbrelIrcServer="127.0.0.1:$port" -v q -nologo >/dev/null
app="$work/app/Vimbrel.Desktop.dll"

start_xvfb

run_app() { # $1: home for the app's XDG directories
  XDG_CONFIG_HOME="$1/config" XDG_STATE_HOME="$1/state" dotnet "$app" >"$1.out" 2>&1 &
  app_pid=$!
}

# The run command's server config on the figures' port.
sed "s/port=\"6667\"/port=\"$port\"/" "$repo/run/inspircd.conf" >"$work/inspircd-body.conf"
printf '<define name="rundir" value="%s">\n<define name="repodir" value="%s">\n<include file="%s/inspircd-body.conf">\n' \
  "$work" "$repo" "$work" >"$work/inspircd.conf"
asroot=(); [ "$(id -u)" -eq 0 ] && asroot=(--runasroot)
inspircd --nofork "${asroot[@]}" --config="$work/inspircd.conf" >"$work/inspircd.out" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done

mkdir -p "$work/idle"
run_app "$work/idle"
pids+=("$app_pid")
window=$(timeout 30 xdotool search --sync --onlyvisible --name '^Vimbrel' | head -1)
enter_room "$window"
sleep 5
mkdir -p "$repo/artifacts/figures"; import -window root "$repo/artifacts/figures/idle-window.png"
tck=$(getconf CLK_TCK)
ticks() { awk '{print $14 + $15}' "/proc/$app_pid/stat"; }
a=$(ticks); s=$(date +%s%N); sleep 30; b=$(ticks); e=$(date +%s%N)
awk -v t=$((b - a)) -v hz="$tck" -v ns=$((e - s)) \
  'BEGIN { printf "idle CPU over %.1f s: %d ticks = %.2f %% of one core\n", ns / 1e9, t, 100 * t / hz / (ns / 1e9) }'
grep -E "Joined|joined|RRoomm|Disconnected|Exception" "$work/idle.out" | head -5 || true
