#!/usr/bin/env bash
# Sourced. arview_ensure_display FIRST LAST: when no X display answers, starts Xvfb on the first free
# display number in FIRST..LAST, exports DISPLAY and sets started_xvfb to its process id (else leaves it empty).
arview_ensure_display() {
  started_xvfb=""
  if [ -n "${DISPLAY:-}" ] && xdpyinfo >/dev/null 2>&1; then return 0; fi
  local n
  for n in $(seq "$1" "$2"); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
    started_xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
    return 0
  done
}
