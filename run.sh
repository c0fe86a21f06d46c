#!/usr/bin/env bash
# Opens the ArView window with the embedded defaults. Extra arguments go to arview. Without an X display
# the viewer runs on an Xvfb of its own.
set -euo pipefail
# Only the viewer and the projects it refers to: the tests and benchmarks are test.sh's.
ARVIEW_BUILD_PROJECT=src/App/App.csproj
source "$(dirname "$0")/scripts/setup.sh"
source "$ARVIEW_ROOT/scripts/xvfb.sh"
cleanup() { [ -n "${started_xvfb:-}" ] && kill "$started_xvfb" >/dev/null 2>&1 || true; }
trap cleanup EXIT
arview_run_viewer "$@"
