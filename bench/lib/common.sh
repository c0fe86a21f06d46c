#!/usr/bin/env bash
# Sourced by the whole-program benchmarks under bench/: the start-up they share. Sets BENCH_ROOT to the
# clone's root; arview_ensure_display (scripts/xvfb.sh) starts Xvfb when no display answers. Each script stops, on exit, only the Xvfb it started and removes only its own work folder.

BENCH_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
source "$BENCH_ROOT/scripts/xvfb.sh"
started_xvfb=""
work=""
bench_keep=""

bench_cleanup() {
  if [ -n "$started_xvfb" ]; then kill "$started_xvfb" >/dev/null 2>&1 || true; fi
  if [ -n "$work" ] && [ -z "$bench_keep" ]; then rm -rf "$work"; fi
}
trap bench_cleanup EXIT

# bench_find_build: keeps ARVIEW_BIN when it names a build, else builds this clone (scripts/setup.sh sets it).
bench_find_build() {
  if [ -z "${ARVIEW_BIN:-}" ]; then
    source "$BENCH_ROOT/scripts/setup.sh"
  fi
}

# bench_make_work NAME [ARGS...]: sets work to a new folder /tmp/arview-NAME.XXXXXX, left in place when
# ARGS hold --keep.
bench_make_work() {
  work="$(mktemp -d "/tmp/arview-$1.XXXXXX")"
  shift
  local a
  for a in "$@"; do [ "$a" = "--keep" ] && bench_keep=1; done
  return 0
}
