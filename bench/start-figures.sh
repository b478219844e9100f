#!/usr/bin/env bash
# Hand-run start-up figures of the real window under Xvfb (not a test; nothing here passes or fails).
#
# Start to first frame: from spawning the app to the first frame its window drew, as the app itself
# marks it (it appends the wall time to $VIMBREL_FIRST_FRAME_FILE once the frame is rendered), for
# each way of building and running it below. The starts of all the ways are interleaved, round by
# round, so a busy spell of the machine falls on all of them alike.
#   build            a plain `dotnet build` output (everything compiled just in time)
#   r2r              published, ahead-of-time code per assembly, framework-dependent
#   composite        published, one composite ahead-of-time image, framework-dependent (run.sh)
#   self-contained   published, composite with the runtime inside, self-contained (install.sh)
#   ...+ENV          the self-contained build with a runtime knob set in the environment (the
#                    collector's budget is the one the launchers set)
#
# With --run-sh, also: `bash scripts/run.sh` from the command to the first frame, the first time
# (it publishes) and then again with nothing changed. That needs 127.0.0.1:6667 free, as run.sh does.
#
# Usage: [XVFB_DISPLAY=N] bash bench/start-figures.sh [--starts N] [--run-sh]   (needs Xvfb; inspircd for --run-sh)
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
starts=7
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
timed_build build dotnet build -c Release "$project"
timed_build r2r dotnet publish -c Release "$project" --self-contained false -p:PublishReadyToRunComposite=false
timed_build composite dotnet publish -c Release "$project" --self-contained false
timed_build self-contained dotnet publish -c Release "$project" --self-contained true

# One start: prints the milliseconds from spawn to the first frame. $1: app folder; the rest: VAR=value.
start_once() {
  local app="$1" home
  shift
  home="$(mktemp -d "$work/home.XXXXXX")"
  local t0 marker="$home/first-frame"
  t0=$(date +%s%3N)
  env "$@" XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" VIMBREL_FIRST_FRAME_FILE="$marker" \
    "$app/Vimbrel.Desktop" >"$home/out" 2>&1 &
  local pid=$!
  until [ -s "$marker" ]; do
    kill -0 "$pid" 2>/dev/null || { cat "$home/out" >&2; echo "the app ended before its first frame" >&2; exit 1; }
    [ $(( $(date +%s%3N) - t0 )) -gt 30000 ] && { echo "no first frame within 30 s" >&2; exit 1; }
    sleep 0.005
  done
  kill -TERM "$pid"; wait "$pid" 2>/dev/null || true
  echo $(( $(cut -d' ' -f1 "$marker") - t0 ))
}

variants=(build r2r composite self-contained
  "self-contained DOTNET_TieredPGO=0"
  "self-contained DOTNET_TC_QuickJitForLoops=0"
  "self-contained DOTNET_TieredCompilation=0"
  "self-contained DOTNET_TC_CallCountingDelayMs=0"
  "self-contained DOTNET_GCgen0size=0x4000000")
declare -A times
for round in $(seq 1 "$starts"); do
  for v in "${variants[@]}"; do
    read -r app knob <<<"$v"
    ms=$(start_once "$work/$app" $knob) || exit 1
    times[$v]="${times[$v]:-} $ms"
  done
done

echo "start to first frame over $starts starts (ms: median, min, max; all):"
for v in "${variants[@]}"; do
  sorted=$(tr ' ' '\n' <<<"${times[$v]}" | grep . | sort -n)
  median=$(sed -n "$(( (starts + 1) / 2 ))p" <<<"$sorted")
  printf '  %-44s %5d %5d %5d  (%s)\n' "$v" "$median" "$(head -1 <<<"$sorted")" "$(tail -1 <<<"$sorted")" "${times[$v]# }"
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
