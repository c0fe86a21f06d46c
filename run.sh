#!/usr/bin/env bash
# Opens the ArView window with the embedded defaults. Extra arguments go to arview.
set -euo pipefail
source "$(dirname "$0")/scripts/setup.sh"
exec dotnet "$ARVIEW_BIN/arview.dll" "$@"
