#!/usr/bin/env bash
# Sourced. arview_ensure_display FIRST LAST: when no X display answers, starts Xvfb on the first free
# display number in FIRST..LAST, exports DISPLAY and sets started_xvfb to its process id (else leaves it empty).
arview_ensure_display() {
  started_xvfb=""
  if [ -n "${DISPLAY:-}" ] && xdpyinfo >/dev/null 2>&1; then return 0; fi
  arview_new_display "$1" "$2" || return 0
  started_xvfb=$new_display_pid
  export DISPLAY="$new_display"
}

# arview_run_viewer ARGS...: runs "$ARVIEW_BIN/arview.dll" with ARGS on the X display, on an Xvfb of its own
# (said in one line on standard error, with how to watch it) when none answers; stops that Xvfb at the end.
arview_run_viewer() {
  arview_ensure_display 70 89
  if [ -z "$started_xvfb" ]; then
    dotnet "$ARVIEW_BIN/arview.dll" "$@"
    return
  fi
  echo "run.sh: no X display answered, so the viewer runs on its own Xvfb at $DISPLAY; watch it with: x11vnc -display $DISPLAY -localhost -viewonly (then a VNC viewer on localhost:5900)" >&2
  local status=0
  dotnet "$ARVIEW_BIN/arview.dll" "$@" || status=$?
  kill "$started_xvfb" >/dev/null 2>&1 || true
  wait "$started_xvfb" 2>/dev/null || true
  started_xvfb=""
  return $status
}

# arview_new_display FIRST LAST: starts an Xvfb of its own on the first free display number in FIRST..LAST,
# whatever DISPLAY says, and sets new_display (":N") and new_display_pid; returns 1 when none could start.
arview_new_display() {
  new_display=""
  new_display_pid=""
  local n
  for n in $(seq "$1" "$2"); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
    local pid=$!
    for _ in $(seq 50); do DISPLAY=":$n" xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
    # Another program may have taken the number meanwhile: then this Xvfb has ended; try the next one.
    if ! DISPLAY=":$n" xdpyinfo >/dev/null 2>&1; then kill "$pid" >/dev/null 2>&1 || true; continue; fi
    new_display=":$n"
    new_display_pid=$pid
    return 0
  done
  return 1
}
