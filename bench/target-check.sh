#!/usr/bin/env bash
# Whole-program reach check: runs `arcloud targets check` with its default grid (6 distances x 6 elevations x
# 4 sides, 3 s allowed per viewpoint) and a 30 s tour on each picture, and prints per picture the rating,
# the share of viewpoints found, the farthest distance found from every side at 45 degrees, the tour's
# tracking figures and the time the check took. It also times a one-viewpoint check without a tour (the
# cost of starting the viewer and the service once), which a grid run as one process per viewpoint would
# pay for every viewpoint.
# Usage: bench/target-check.sh [--out DIR] [PICTURE[:WIDTH] ...]   (defaults: the demo posters at 0.2 m,
#        reports under TestResults/bench-target-check)
set -euo pipefail
cd "$(dirname "$0")/.."
out="TestResults/bench-target-check"
pictures=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    *) pictures+=("$1"); shift ;;
  esac
done
[ ${#pictures[@]} -gt 0 ] || pictures=(assets/posters/poster1.png assets/posters/poster2.png assets/posters/poster3.png)
dotnet build src/App/App.csproj -c Release -v quiet -nologo >/dev/null
source bench/lib/common.sh
arview_ensure_display 200 239
mkdir -p "$out"
arcloud=(dotnet src/App/bin/Release/net10.0/arcloud.dll)

start=$(date +%s.%N)
"${arcloud[@]}" targets check "${pictures[0]%%:*}" --report "$out/start-cost" --distances 0.5 --elevations 60 --sides 0 --tour-seconds 0 >/dev/null
start_cost=$(echo "$(date +%s.%N) - $start" | bc)
printf 'one viewpoint, no tour (start of viewer and service): %.1f s\n' "$start_cost"

printf '| picture | rating | found | reach at 45° | tour tracked | median position error | check |\n|---|---|---|---|---|---|---|\n'
for entry in "${pictures[@]}"; do
  picture="${entry%%:*}"
  width=0.2
  [ "$entry" != "$picture" ] && width="${entry##*:}"
  name="$(basename "${picture%.*}")"
  "${arcloud[@]}" targets check "$picture" --width "$width" --report "$out/$name" >"$out/$name.stdout.txt"
  python3 - "$out/$name/report.json" "$name" "$start_cost" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
reach = {c["elevation"]: c["distance_m"] for c in r["reach"]}
t = r["tour"] or {}
fmt = lambda v, f: f.format(v) if v is not None else "-"
cells = len(r["grid"]["cells"])
print(f"| {sys.argv[2]} | {r['rating']} | {r['found_share']:.0%} of {cells} | {fmt(reach.get(45), '{:.2f} m')} | "
      f"{fmt(t.get('tracked_share'), '{:.1%}')} | {fmt(t.get('median_position_error'), '{:.2%}')} | "
      f"{r['check_seconds']:.0f} s (one process per viewpoint would add about {cells * float(sys.argv[3]):.0f} s of starts) |")
PY
done
