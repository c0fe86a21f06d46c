#!/usr/bin/env bash
# Runs every test project, window tests included, side by side in lanes: the whole-program tests in parts,
# each part on an X display of its own (pointer tests move their display's pointer), beside the other test
# projects, the fuzz harness and the chaos host. Starts Xvfb displays and a PulseAudio daemon (a null sink
# and a sine source as the default source) when none is running, and stops only what it started. Each
# lane's output is printed whole when the lanes are done; TestResults/lanes/ keeps it.
set -euo pipefail
ARVIEW_TEST_PACKAGES=1 source "$(dirname "$0")/scripts/setup.sh"
cd "$ARVIEW_ROOT"

started_xvfbs=()
started_pulse=""
cleanup() {
  [ -n "$started_pulse" ] && pulseaudio --kill >/dev/null 2>&1 || true
  for pid in "${started_xvfbs[@]}"; do kill "$pid" >/dev/null 2>&1 || true; done
}
trap cleanup EXIT

source "$ARVIEW_ROOT/scripts/xvfb.sh"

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

mkdir -p TestResults/lanes
rm -f TestResults/*.trx TestResults/lanes/*

# One display per lane that opens windows.
lane_display() {
  arview_new_display 130 199 || { echo "test.sh: no Xvfb display could be started" >&2; exit 1; }
  started_xvfbs+=("$new_display_pid")
}

test_project() { # PROJECT TRX-NAME [FILTER]
  local args=("$1" -c "$ARVIEW_CONFIGURATION" --no-build -nologo --logger "trx;LogFileName=$2.trx"
    --results-directory TestResults --logger "console;verbosity=minimal")
  [ -n "${3:-}" ] && args+=(--filter "$3")
  dotnet test "${args[@]}"
}

# The whole-program tests in parts of about equal length, by namespace; the last part takes every
# namespace the others do not name (new ones included).
app_parts=("Host" "Capture Cli Scenes" "Players Presentation ObjImport" "Video" "Cloud")
app_filter() { # PART-INDEX
  local ns filter="" op="|" cmp="~"
  if [ "$1" -lt "${#app_parts[@]}" ]; then
    for ns in ${app_parts[$1]}; do filter+="${filter:+$op}FullyQualifiedName${cmp}ArView.App.Tests.$ns."; done
  else
    op="&"; cmp="!~"
    for ns in ${app_parts[*]}; do filter+="${filter:+$op}FullyQualifiedName${cmp}ArView.App.Tests.$ns."; done
  fi
  echo "$filter"
}

lanes=()
pids=()
start_lane() { # NAME DISPLAY COMMAND...
  local name=$1 display=$2
  shift 2
  ( export DISPLAY="$display"; "$@" ) >"TestResults/lanes/$name.log" 2>&1 &
  lanes+=("$name")
  pids+=($!)
}

for i in $(seq 0 "${#app_parts[@]}"); do
  lane_display
  start_lane "App.Tests-$((i + 1))" "$new_display" test_project tests/App.Tests/App.Tests.csproj "App.Tests-$((i + 1))" "$(app_filter "$i")"
done
# The other projects one after another in one lane, and the clients, fuzzing and chaos host in another: the
# timed tests among them hold better beside five whole-program lanes than in lanes of their own.
unit_tests() {
  local status=0 project
  for project in Cloud Engine Media Ar Module; do
    echo "== $project.Tests"
    test_project "tests/$project.Tests/$project.Tests.csproj" "$project.Tests" || status=1
  done
  return $status
}
lane_display
start_lane "service and unit tests" "$new_display" unit_tests
# The host client libraries: their tests and examples against the real viewer and the fake one.
clients_tests() {
  local status=0
  echo "== ArView.Host.Client.Tests"
  test_project clients/dotnet/ArView.Host.Client.Tests/ArView.Host.Client.Tests.csproj ArView.Host.Client.Tests || status=1
  echo "== clients/python"
  PYTHONPATH="$ARVIEW_ROOT/clients/python${PYTHONPATH:+:$PYTHONPATH}" \
    python3 -m unittest discover -s clients/python/tests -t clients/python/tests || status=1
  return $status
}
# Short runs of the fuzz harness and the chaos host, so a regression in a parser or the protocol shows here;
# the README gives the long runs.
clients_fuzz_and_chaos() {
  local status=0
  clients_tests || status=1
  echo "== fuzz (300 inputs per parser)"
  dotnet "$ARVIEW_ROOT/bench/Fuzz/bin/$ARVIEW_CONFIGURATION/net10.0/arview-fuzz.dll" --inputs 300 \
    --findings TestResults/fuzz-findings 2>/dev/null || status=1
  echo "== chaos host (1 minute)"
  rm -rf TestResults/chaos
  python3 "$ARVIEW_ROOT/bench/chaos-host.py" --minutes 1 --out TestResults/chaos || status=1
  return $status
}
lane_display
start_lane "clients, fuzz and chaos host" "$new_display" clients_fuzz_and_chaos

status=0
for i in "${!lanes[@]}"; do
  lane_status=0
  wait "${pids[$i]}" || lane_status=$?
  echo "== ${lanes[$i]}$([ "$lane_status" -eq 0 ] || echo " (failed)")"
  cat "TestResults/lanes/${lanes[$i]}.log"
  [ "$lane_status" -eq 0 ] || status=1
done

passed=0; failed=0
for trx in TestResults/*.trx; do
  [ -f "$trx" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$trx" | head -1 | tr -dc 0-9); f=$(grep -o 'failed="[0-9]*"' "$trx" | head -1 | tr -dc 0-9)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] || status=1
exit $status
