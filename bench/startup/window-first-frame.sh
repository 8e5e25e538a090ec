#!/usr/bin/env bash
# The window's first frame beside the bare Raylib-cs window's, in turn (app, bare, app, bare …),
# under one virtual display: each run's time from process start to its first frame as the program
# itself logs it, then min / median / max of each and of the ratio pair by pair.
#   bench/startup/window-first-frame.sh RUNS 'APP COMMAND' 'BARE COMMAND'
# e.g. xvfb-run -a -s "-screen 0 1280x1024x24" bench/startup/window-first-frame.sh 7 \
#        "artifacts/publish/linux-x64/Yokogao --size 540x960 --exit-after 0.001" \
#        "dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll 540 960"
set -euo pipefail
runs=${1:-5}
app=$2
bare=$3
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
first() { grep -Eo 'first frame [0-9]+ ms' | grep -Eo '[0-9]+' | head -1; }
# One run of each first, not counted: the disk cache and the display's first client.
$app --data-dir "$data/warm" >/dev/null 2>&1 || true
$bare >/dev/null 2>&1 || true
a=(); b=(); r=()
for i in $(seq "$runs"); do
  x=$($app --data-dir "$data/run$i" 2>&1 | first)
  y=$($bare 2>&1 | first)
  a+=("$x"); b+=("$y"); r+=("$(echo "scale=3; $x / $y" | bc)")
done
stats() { printf '%s\n' "$@" | sort -g | awk '{v[NR]=$1} END {printf "min %s  median %s  max %s  (n=%d)\n", v[1], v[int((NR+1)/2)], v[NR], NR}'; }
echo "app  first frame ms: $(stats "${a[@]}")"
echo "bare first frame ms: $(stats "${b[@]}")"
echo "app / bare:          $(stats "${r[@]}")"
