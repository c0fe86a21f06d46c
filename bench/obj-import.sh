#!/usr/bin/env bash
# The first OBJ import of a session, on a generated 107 MB file in the shape of a common 3D tool's export
# (7 objects, 630,000 positions with texture coordinates and normals, 751,000 quads and triangles):
#   - cold: a fresh process per measurement reads the file and parses it into records (median of RUNS),
#     with MB/s (10^6 bytes) and the process's peak resident memory;
#   - `arview inspect` on the file: wall time and peak resident memory of the whole program;
#   - with --warm, the BenchmarkDotNet benchmark of the same parse in a warmed process.
# Usage: bench/obj-import.sh [RUNS] [--warm]   (file: $ARVIEW_OBJ_FILE or TestResults/bench-obj/export.obj)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"
warm=""
for a in "$@"; do [ "$a" = "--warm" ] && warm=1; done
file="${ARVIEW_OBJ_FILE:-TestResults/bench-obj/export.obj}"
mkdir -p "$(dirname "$file")"
dotnet build bench/Module.Bench/Module.Bench.csproj -c Release -v quiet -nologo >/dev/null
dotnet build src/App/App.csproj -c Release -v quiet -nologo >/dev/null
bench=bench/Module.Bench/bin/Release/net10.0/Module.Bench.dll
[ -f "$file" ] || dotnet "$bench" obj-export "$file"
echo "file: $file ($(stat -c %s "$file") bytes)"

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
for _ in $(seq "$runs"); do dotnet "$bench" obj-cold "$file" >>"$out/cold.jsonl"; done
for _ in 1 2 3; do
  /usr/bin/time -f "%e %M" -a -o "$out/inspect.txt" dotnet src/App/bin/Release/net10.0/arview.dll inspect "$file" >/dev/null
done
python3 - "$out" <<'PY'
import json, os, statistics, sys
out = sys.argv[1]
rows = [json.loads(l) for l in open(os.path.join(out, "cold.jsonl")) if l.startswith("{")]
med = lambda k: statistics.median(r[k] for r in rows)
print(f"cold import, {len(rows)} fresh processes: median {med('ms'):.0f} ms "
      f"({min(r['ms'] for r in rows):.0f}-{max(r['ms'] for r in rows):.0f}), {med('mb_per_s'):.0f} MB/s, "
      f"file read {med('read_ms'):.0f} ms, peak {med('peak_mb'):.0f} MB")
runs = [tuple(map(float, l.split())) for l in open(os.path.join(out, "inspect.txt")) if l.strip()]
print(f"arview inspect, {len(runs)} runs: median {statistics.median(r[0] for r in runs):.2f} s, "
      f"peak memory {statistics.median(r[1] for r in runs) / 1000:.0f} MB")
PY

if [ -n "$warm" ]; then
  ARVIEW_OBJ_FILE="$(realpath "$file")" dotnet "$bench" --filter '*ObjExportParseBenchmark*' --job short \
    --artifacts TestResults/bench-obj/bdn | grep -E '^\|'
fi
