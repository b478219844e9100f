# Sourced by the figure scripts of the real window (start-figures.sh, window-figures.sh,
# flood-figures.sh): a scratch folder, the processes to stop on exit, the X server the window draws
# on, and the way into the room.

# $1: the scratch folder's name prefix. Sets work and pids; everything in pids is stopped, and work
# removed, when the script exits.
figures_work() {
  work="$(mktemp -d "${TMPDIR:-/tmp}/$1.XXXXXX")"
  pids=()
  trap figures_cleanup EXIT
}

figures_cleanup() {
  for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}

# Starts Xvfb and exports DISPLAY. XVFB_DISPLAY=N takes display :N; else Xvfb picks a free one
# itself and says which.
start_xvfb() {
  if [ -n "${XVFB_DISPLAY:-}" ]; then
    Xvfb ":$XVFB_DISPLAY" -screen 0 1024x768x24 -nolisten tcp >/dev/null 2>&1 &
    pids+=($!)
    for _ in $(seq 1 100); do [ -S "/tmp/.X11-unix/X$XVFB_DISPLAY" ] && break; sleep 0.1; done
    export DISPLAY=":$XVFB_DISPLAY"
  else
    exec 5> >(cat >"$work/display")
    Xvfb -displayfd 5 -screen 0 1024x768x24 -nolisten tcp >/dev/null 2>&1 &
    pids+=($!)
    for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
    export DISPLAY=":$(head -1 "$work/display")"
  fi
}

# $1: the app's window. Waits past the rating panel (3 s) and the first interstitial (10 s), puts
# both away and joins the room the login panel offers first: places in the 420 x 760 window, the
# rating panel's "Not now", then the nickname field, where Return joins. The interstitial waits
# while another panel shows and for 2 s after a key, so it may come only after the join: Escape
# puts it away then (in the room, Escape closes nothing else that is open here).
enter_room() {
  sleep 12
  xdotool key --window "$1" Escape
  xdotool mousemove --window "$1" 200 417 click 1
  sleep 0.5
  xdotool mousemove --window "$1" 210 325 click 1
  sleep 0.3
  xdotool key --window "$1" Return
  sleep 3
  xdotool key --window "$1" Escape
}
