#!/usr/bin/env bash
# Shared set-up of run.sh and test.sh: Debian packages, then restore and build (the whole solution, or only
# ARVIEW_BUILD_PROJECT and what it refers to). Sourced; sets ARVIEW_ROOT and ARVIEW_BIN.
set -euo pipefail

ARVIEW_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export ARVIEW_ROOT
ARVIEW_CONFIGURATION="${ARVIEW_CONFIGURATION:-Release}"

arview_packages=(xvfb xauth libgl1-mesa-dri libgl1 fonts-dejavu-core ffmpeg pulseaudio pulseaudio-utils libgtk-3-0 x11-utils python3-opencv)
# What only the tests need: the chaos host, a PostgreSQL server for the replica tests, a browser for the page tests.
if [ -n "${ARVIEW_TEST_PACKAGES:-}" ]; then
  arview_packages+=(python3 postgresql chromium chromium-driver)
fi

arview_missing_packages() {
  local missing=()
  for p in "${arview_packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

arview_install_packages() {
  local missing
  missing="$(arview_missing_packages)"
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing Debian packages: $missing" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $missing >&2
  else
    echo "ArView needs these Debian packages. Install them with:" >&2
    echo "  sudo apt-get install -y $missing" >&2
    exit 1
  fi
}

arview_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "ArView needs the .NET 10 SDK (dotnet on PATH)." >&2
    exit 1
  fi
}

arview_build() {
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
  # ARVIEW_BUILD_PROJECT narrows the build to one project and what it refers to (run.sh: the viewer alone).
  (cd "$ARVIEW_ROOT" && dotnet build "${ARVIEW_BUILD_PROJECT:-ArView.slnx}" -c "$ARVIEW_CONFIGURATION" -nologo -v quiet -clp:ErrorsOnly >&2)
  ARVIEW_BIN="$ARVIEW_ROOT/src/App/bin/$ARVIEW_CONFIGURATION/net10.0"
  export ARVIEW_BIN
}

arview_install_packages
arview_check_dotnet
arview_build
