#!/usr/bin/env bash
# Peak working set of the app in a window on the lip adjustment page, beside the bare Raylib-cs
# window's, in turn: the app is clicked through the capture to page 5 (540 × 960, the sample
# profile) and its peak resident set (VmHWM) read there; the bare window opens, draws once and
# closes, its peak read by /usr/bin/time. Then min / median / max of each and of the ratio.
# Run under a virtual display:
#   xvfb-run -a -s "-screen 0 540x960x24" bench/startup/page5-window.sh RUNS 'APP COMMAND' 'BARE COMMAND'
set -euo pipefail
runs=${1:-3}
app=$2
bare=$3
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
taps=("270 374 3" "270 715" "270 867 1.8" "270 715" "270 838 1.8" "389 852 1.8" "270 715" "389 852 1.8" "270 715" "480 36 1.8" "270 715" "481 911 1")
page5() {
  $app --size 540x960 --data-dir "$data/run$1" >"$data/app$1.log" 2>&1 &
  local pid=$!
  sleep 6
  local win; win=$(xdotool search --onlyvisible --name "." | tail -1)
  for t in "${taps[@]}"; do set -- $t; xdotool mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-1.6}"; done
  # The app may run under a launcher (dotnet, a shell script): the largest process in its tree.
  local kb=0
  for p in $pid $(pgrep -P "$pid" || true); do
    v=$(awk '/VmHWM/ {print $2}' /proc/$p/status 2>/dev/null || echo 0); [ "${v:-0}" -gt "$kb" ] && kb=$v
  done
  kill "$pid"; wait "$pid" 2>/dev/null || true
  echo $((kb / 1024))
}
barepeak() { /usr/bin/time -f '%M' $bare 2>&1 >/dev/null | tail -1 | awk '{print int($1/1024)}'; }
a=(); b=(); r=()
for i in $(seq "$runs"); do
  x=$(page5 "$i"); y=$(barepeak)
  a+=("$x"); b+=("$y"); r+=("$(echo "scale=3; $x / $y" | bc)")
done
stats() { printf '%s\n' "$@" | sort -g | awk '{v[NR]=$1} END {printf "min %s  median %s  max %s  (n=%d)\n", v[1], v[int((NR+1)/2)], v[NR], NR}'; }
echo "app on page 5, peak MiB: $(stats "${a[@]}")"
echo "bare window, peak MiB:   $(stats "${b[@]}")"
echo "app / bare:              $(stats "${r[@]}")"
