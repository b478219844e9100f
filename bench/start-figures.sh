#!/usr/bin/env bash
# Hand-run start-up figures of the real window under Xvfb (not a test; nothing here passes or fails).
#
# Start to first frame and to the settled frame: from spawning the app to the first frame its
# window drew, as the app itself marks it (it appends the wall time to $VIMBREL_FIRST_FRAME_FILE
# once the frame is rendered), and, seen from outside by bench/settle/settle-probe.c reading the
# screen every 2 ms, to the first change of the screen and to its last change before 400 ms of
# stillness (the settled frame), for each way of building and running it below. The starts of all
# the ways are interleaved, round by round, so a busy spell of the machine falls on all of them alike.
#   build            a plain `dotnet build` output (everything compiled just in time)
#   composite        one composite ReadyToRun image, framework-dependent (what run.sh ran before
#                    the app was compiled to native code)
#   r2r-installed    composite ReadyToRun with the runtime inside, self-contained (what install.sh
#                    installed before)
#   native           the shipped build: compiled ahead of time to one native program (PublishAot),
#                    what run.sh and install.sh make now
#   native+ENV       the same with the collector's budget the launchers set
#
# With --run-sh, also: `bash scripts/run.sh` from the command to the first frame, the first time
# (it publishes) and then again with nothing changed. That needs 127.0.0.1:6667 free, as run.sh does.
#
# Usage: [XVFB_DISPLAY=N] bash bench/start-figures.sh [--starts N] [--run-sh]
#   (needs Xvfb, gcc and libx11-dev for the probe; inspircd for --run-sh)
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
starts=10
run_sh=false
while [ $# -gt 0 ]; do
  case "$1" in
    --starts) starts="$2"; shift 2 ;;
    --run-sh) run_sh=true; shift ;;
    *) echo "usage: bash bench/start-figures.sh [--starts N] [--run-sh]" >&2; exit 2 ;;
  esac
done

# shellcheck source=bench/xvfb-figures.sh
source "$repo/bench/xvfb-figures.sh"
figures_work vimbrel-start

start_xvfb

# Each build in a tree of its own, so none of them trips over another or over the tests' bin/ and obj/.
timed_build() { # $1: name; the rest: the dotnet command
  local name="$1" t0
  shift
  t0=$(date +%s%N)
  "$@" --artifacts-path "$work/tree-$name" -o "$work/$name" -v q -nologo >/dev/null
  echo "  $name: $(( ($(date +%s%N) - t0) / 1000000 )) ms"
}
project="$repo/src/Vimbrel.Desktop"
echo "builds (time to build):"
r2r=(-p:PublishAot=false -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true)
timed_build build dotnet build -c Release "$project"
timed_build composite dotnet publish -c Release "$project" --self-contained false "${r2r[@]}"
timed_build r2r-installed dotnet publish -c Release "$project" --self-contained true "${r2r[@]}"
timed_build native dotnet publish -c Release "$project"
probe="$work/settle-probe"
gcc -O2 -o "$probe" "$repo/bench/settle/settle-probe.c" -lX11

# One start: prints the milliseconds from spawn to the app's first-frame mark, to the screen's first
# change and to its settled frame. $1: app folder; the rest: VAR=value.
start_once() {
  local app="$1" home
  shift
  home="$(mktemp -d "$work/home.XXXXXX")"
  local t0 marker="$home/first-frame"
  t0=$(date +%s%3N)
  "$probe" "$t0" 400 30000 >"$home/settle" &
  local probe_pid=$!
  env "$@" XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" VIMBREL_FIRST_FRAME_FILE="$marker" \
    "$app/Vimbrel.Desktop" >"$home/out" 2>&1 &
  local pid=$!
  wait "$probe_pid" || true
  until [ -s "$marker" ]; do
    kill -0 "$pid" 2>/dev/null || { cat "$home/out" >&2; echo "the app ended before its first frame" >&2; exit 1; }
    [ $(( $(date +%s%3N) - t0 )) -gt 30000 ] && { echo "no first frame within 30 s" >&2; exit 1; }
    sleep 0.005
  done
  kill -TERM "$pid"; wait "$pid" 2>/dev/null || true
  read -r first settled <"$home/settle" || { echo "the screen never changed" >&2; exit 1; }
  echo "$(( $(cut -d' ' -f1 "$marker") - t0 )) $first $settled"
  # The window is gone before the next start's probe takes its first look at the screen.
  sleep 0.3
}

variants=(build composite r2r-installed native "native DOTNET_GCgen0size=0x4000000")
declare -A marks firsts settles
for round in $(seq 1 "$starts"); do
  for v in "${variants[@]}"; do
    read -r app knob <<<"$v"
    read -r mark first settled < <(start_once "$work/$app" $knob) || exit 1
    marks[$v]="${marks[$v]:-} $mark"
    firsts[$v]="${firsts[$v]:-} $first"
    settles[$v]="${settles[$v]:-} $settled"
  done
done

median() { tr ' ' '\n' <<<"$1" | grep . | sort -n | sed -n "$(( (starts + 1) / 2 ))p"; }
echo "over $starts starts, load average $(cut -d' ' -f1-3 /proc/loadavg) (ms, median; then every start's settled frame):"
printf '  %-36s %8s %8s %8s\n' "" "marked" "first" "settled"
for v in "${variants[@]}"; do
  printf '  %-36s %8d %8d %8d  (%s)\n' "$v" "$(median "${marks[$v]}")" "$(median "${firsts[$v]}")" "$(median "${settles[$v]}")" "${settles[$v]# }"
done

if $run_sh; then
  run_once() { # prints the milliseconds from the command to the first frame
    local home t0
    home="$(mktemp -d "$work/run.XXXXXX")"
    t0=$(date +%s%3N)
    XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" VIMBREL_FIRST_FRAME_FILE="$home/first-frame" \
      bash "$repo/scripts/run.sh" >"$home/out" 2>&1 &
    local pid=$!
    until [ -s "$home/first-frame" ]; do
      kill -0 "$pid" 2>/dev/null || { cat "$home/out" >&2; exit 1; }
      sleep 0.01
    done
    echo $(( $(cut -d' ' -f1 "$home/first-frame") - t0 ))
    # run.sh stops its server once the app ends: end the app (its child) and wait for run.sh.
    for child in $(pgrep -P "$pid"); do
      grep -q Vimbrel.Desktop "/proc/$child/cmdline" 2>/dev/null && kill -TERM "$child"
    done
    wait "$pid" 2>/dev/null || true
  }
  rm -rf "$repo/artifacts/run"
  echo "bash scripts/run.sh, command to first frame (ms):"
  ms=$(run_once) || exit 1; echo "  first start (publishes): $ms"
  for i in 1 2 3; do ms=$(run_once) || exit 1; echo "  start $((i + 1)), nothing changed: $ms"; done
fi
