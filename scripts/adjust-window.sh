#!/usr/bin/env bash
# The adjustment page in a real window under Xvfb (the GPU path) beside the same steps headless:
# through the capture procedure to page 5, ten taps of the lower lip's right control, a screenshot
# each way, and how far the two pictures differ.
#   scripts/adjust-window.sh OUT_DIR
# Needs xvfb-run, xdotool and imagemagick (apt-get install -y xvfb xdotool imagemagick).
set -euo pipefail
out=$(realpath -m "${1:?out directory}")
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -v q "$root/src/Yokogao.App" >/dev/null
app="$root/src/Yokogao.App/bin/Debug/net10.0/Yokogao"
rm -rf "$out"; mkdir -p "$out"

# Positions in a 540 × 960 screen (the 750 × 1334 layout at 0.72), origin top-left.
taps=(
  "270 374 3"   # menu: capture
  "270 715"     # close the first tutorial
  "270 867 1.8" # start
  "270 715"     # close the camera tutorial
  "270 838 1.8" # shutter
  "389 852 1.8" # use this photo
  "270 715"     # close the guide line tutorial
  "389 852 1.8" # done
  "270 715"     # close the landmark tutorial
  "480 36 1.8"  # next
  "270 715"     # close the adjustment tutorial
)
right1="481 911 0.2"

window() {
  "$app" --size 540x960 --data-dir "$out/window-data" >"$out/window.log" 2>&1 &
  local pid=$!
  sleep 8
  local win; win=$(xdotool search --onlyvisible --name "." | tail -1)
  tap() { xdotool mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-1.6}"; }
  for t in "${taps[@]}"; do tap $t; done
  for _ in $(seq 10); do tap $right1; done
  sleep 1
  import -window root "$out/window.png"
  kill "$pid"
}
export -f window
xvfb-run -a -s "-screen 0 540x960x24" env YOKOGAO_RENDER=gpu bash -c "$(declare -f window); out='$out'; app='$app'; taps=($(printf '"%s" ' "${taps[@]}")); right1='$right1'; window"

# The same taps headless.
{
  echo '{ "steps": [ {"wait": 8},'
  for t in "${taps[@]}" ; do set -- $t; echo "{\"tap\": [$1, $2]}, {\"wait\": ${3:-1.6}},"; done
  for _ in $(seq 10); do set -- $right1; echo "{\"tap\": [$1, $2]}, {\"wait\": $3},"; done
  echo '{"wait": 1}, {"inspect": "Point_Mover_3D.move_value_TLL"}, {"screenshot": "headless.png"} ] }'
} >"$out/steps.json"
"$app" run-script "$out/steps.json" --screen 540x960 --data-dir "$out/headless-data" --out "$out" >/dev/null
grep "inspect" "$out/log.txt"
echo "pixels differing by more than 10 % (of $((540 * 960))):"
compare -metric AE -fuzz 10% "$out/window.png" "$out/headless.png" "$out/difference.png" 2>&1 || true
echo
