#!/usr/bin/env bash
# Goes through the capture procedure up to the adjustment page in a real window under Xvfb, with
# instant mouse clicks, and takes a screenshot of each page.
#   scripts/capture-window.sh OUT_DIR [--camera PHOTO]
# Needs xvfb-run, xdotool and imagemagick (apt-get install -y xvfb xdotool imagemagick).
set -euo pipefail
out=$(realpath -m "${1:?out directory}"); shift
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -v q "$root/src/Yokogao.App" >/dev/null
mkdir -p "$out"; rm -rf "$out/data"

run() {
  "$root/src/Yokogao.App/bin/Debug/net10.0/Yokogao" --size 540x960 --data-dir "$out/data" "$@" >"$out/app.log" 2>&1 &
  local app=$!
  sleep 8
  local win; win=$(xdotool search --onlyvisible --name "." | tail -1)
  click() { xdotool mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-1.6}"; }
  shot() { import -window root "$out/$1.png"; }
  # Positions in a 540 × 960 window (the 750 × 1334 layout at 0.72).
  shot menu
  click 270 374 3      # menu: capture
  click 270 715        # close the first tutorial
  shot page0
  click 270 867 1.8    # start
  click 270 715        # close the camera tutorial
  shot page1
  click 270 838 1.8    # shutter
  shot page2
  click 389 852 1.8    # use this photo
  click 270 715        # close the guide line tutorial
  shot pageL
  click 389 852 1.8    # done
  click 270 715        # close the landmark tutorial
  shot page4
  click 480 36 1.8     # next
  click 270 715        # close the adjustment tutorial
  shot page5
  kill "$app"
}
export -f run
xvfb-run -a -s "-screen 0 540x960x24" bash -c "$(declare -f run); out='$out'; root='$root'; run $*"
ls "$out"/data/*_A.jpg
