#!/usr/bin/env bash
# Runs every test project, window tests included. Starts Xvfb and a PulseAudio daemon (a null sink and
# a sine source as the default source) when none is running, and stops only what it started.
set -euo pipefail
ARVIEW_TEST_PACKAGES=1 source "$(dirname "$0")/scripts/setup.sh"
cd "$ARVIEW_ROOT"

started_xvfb=""
started_pulse=""
cleanup() {
  [ -n "$started_pulse" ] && pulseaudio --kill >/dev/null 2>&1 || true
  [ -n "$started_xvfb" ] && kill "$started_xvfb" >/dev/null 2>&1 || true
}
trap cleanup EXIT

source "$ARVIEW_ROOT/scripts/xvfb.sh"
arview_ensure_display 90 120

if ! pulseaudio --check >/dev/null 2>&1; then
  pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit --log-target=stderr >/dev/null 2>&1 || true
  for _ in $(seq 50); do pulseaudio --check >/dev/null 2>&1 && break; sleep 0.1; done
  if pulseaudio --check >/dev/null 2>&1; then
    started_pulse=1
    pactl load-module module-null-sink sink_name=arview_null >/dev/null 2>&1 || true
    pactl load-module module-sine-source source_name=arview_sine frequency=440 >/dev/null 2>&1 || true
    pactl set-default-sink arview_null >/dev/null 2>&1 || true
    pactl set-default-source arview_sine >/dev/null 2>&1 || true
  else
    echo "warning: could not start PulseAudio; audio tests will fail" >&2
  fi
fi

mkdir -p TestResults
rm -f TestResults/*.trx
status=0
for project in tests/*/*.csproj clients/dotnet/*.Tests/*.csproj; do
  name="$(basename "$project" .csproj)"
  echo "== $name"
  dotnet test "$project" -c "$ARVIEW_CONFIGURATION" --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory TestResults \
    --logger "console;verbosity=minimal" || status=1
done
# The host client libraries: their tests and examples against the real viewer and the fake one.
echo "== clients/python"
python3 -m unittest discover -s clients/python/tests -t clients/python/tests || status=1
# Short runs of the fuzz harness and the chaos host, so a regression in a parser or the protocol shows here;
# the README gives the long runs.
echo "== fuzz (300 inputs per parser)"
dotnet "$ARVIEW_ROOT/bench/Fuzz/bin/$ARVIEW_CONFIGURATION/net10.0/arview-fuzz.dll" --inputs 300 \
  --findings TestResults/fuzz-findings 2>/dev/null || status=1
echo "== chaos host (1 minute)"
rm -rf TestResults/chaos
python3 "$ARVIEW_ROOT/bench/chaos-host.py" --minutes 1 --out TestResults/chaos || status=1
passed=0; failed=0
for trx in TestResults/*.trx; do
  [ -f "$trx" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$trx" | head -1 | tr -dc 0-9); f=$(grep -o 'failed="[0-9]*"' "$trx" | head -1 | tr -dc 0-9)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] || status=1
exit $status
