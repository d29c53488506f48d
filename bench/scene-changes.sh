#!/usr/bin/env bash
# Plays seeded starts of the published (ReadyToRun) build under one Xvfb server and prints what each scene change
# costs: the main thread's CPU before the present of the first and second frame after Play, after a won fight (the
# next stage), after a lost one (the menu) and after Try again (a second Play), then min/median/max of each.
# Usage: bench/scene-changes.sh [STARTS] [OTHER_PUBLISH_FOLDER]   (default 10 starts; with a second folder, a
#        publish of another build, the two take turns start by start, for a comparison in one run)
# Each start: bench/scene_changes.py (seed 2, the menu shown 3 s before Play; a fresh data folder).
set -euo pipefail
cd "$(dirname "$0")/.."
starts="${1:-10}"
other="${2:-}"
out="${TMPDIR:-/tmp}/vornel-scene-changes"
mkdir -p "$out"
dotnet publish src/Vornel.Desktop -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true '-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3' -o "$out/publish" >/dev/null
builds=("$out/publish")
[ -n "$other" ] && builds+=("$(cd "$other" && pwd)")
export MALLOC_TRIM_THRESHOLD_=268435456 MALLOC_MMAP_THRESHOLD_=268435456
: >"$out/lines.txt"
uptime
xvfb-run -a -s '-screen 0 1200x2000x24' bash -c '
  for i in $(seq 1 '"$starts"'); do
    for b in '"${builds[*]}"'; do
      line=$(python3 bench/scene_changes.py "$b" 3 || echo failed)
      echo "$b $line" | tee -a '"$out/lines.txt"'
    done
  done
'
uptime
# min/median/max of the first frames' CPU, the second frames' and the worse of the two, per build and change.
python3 - "$out/lines.txt" <<'EOF'
import sys, statistics
rows = {}
for line in open(sys.argv[1]):
    build, *pairs = line.split()
    for pair in pairs:
        if '=' not in pair:
            continue
        name, value = pair.split('=')
        rows.setdefault(build, {}).setdefault(name, []).append(value)
for build, figures in rows.items():
    print(build)
    for name, values in figures.items():
        parts = [v.split('/') for v in values if v != '-']
        # The worse of the two: a scene's first-time work lands in its first frame or its second, by how the steps fall.
        for k, which in enumerate(['first', 'second', 'worse']):
            pick = (lambda p: max(float(x) for x in p if x != 'NaN')) if which == 'worse' else (lambda p: float(p[k]))
            xs = sorted(pick(p) for p in parts if which == 'worse' or (len(p) > k and p[k] != 'NaN'))
            if xs:
                print(f'  {name:8} {which:6} min {xs[0]:6.2f}  median {statistics.median(xs):6.2f}  max {xs[-1]:6.2f} ms  ({len(xs)} starts)')
EOF
