#!/usr/bin/env bash
# Level 1 loaded from the menu, cold (the first load of a fresh process), the shipped content
# against the one-car folder, alternated process by process:
#   bench/start-up/load-from-menu.sh FOLDERS [rounds=11]
# FOLDERS is what bench/scene-folders/make-folders.sh made (its one-car is used). Each process runs
# `CarTuner.Bench --measure-load 1` (the menu opened and collected at its second frame as the
# window does, a second of its frames, then the level buttons' load until Level1 is open; see
# LoadFrameMeasure). Prints the medians of request-to-done and of the longest frame, and every
# run's collections inside the load (gen0/1/2). Build first: dotnet build bench/CarTuner.Bench -c Release
set -euo pipefail
cd "$(dirname "$0")/../.."
folders=${1:?usage: load-from-menu.sh FOLDERS [rounds]}
rounds=${2:-11}
bench=bench/CarTuner.Bench/bin/Release/net10.0/CarTuner.Bench.dll
out=$(mktemp)
trap 'rm -f "$out"' EXIT
for ((i = 0; i < rounds; i++)); do
  for side in shipped one-car; do
    content=content
    [ "$side" = one-car ] && content=$folders/one-car
    dotnet "$bench" --measure-load 1 --content "$content" | awk -v side="$side" '$1 == "cold" {print side, $7, $3, $8}' >> "$out"
  done
done
awk '
  { done[$1] = done[$1] " " $2; longest[$1] = longest[$1] " " $3; gcs[$1] = gcs[$1] " " $4 }
  function median(list,   n, a, i, j, t) {
    n = split(list, a, " ")
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
    return (n % 2) ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  END {
    for (s in done) { d[s] = median(done[s]); l[s] = median(longest[s]); printf "%-8s request->done %.1f ms, longest frame %.2f ms; collections:%s\n", s, d[s], l[s], gcs[s] }
    printf "ratio shipped / one-car: %.2f (request->done), %.2f (longest frame)\n", d["shipped"] / d["one-car"], l["shipped"] / l["one-car"]
  }' "$out"
