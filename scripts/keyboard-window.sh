#!/usr/bin/env bash
# The keyboard and the window's memory in a real window under Xvfb: from the menu to the
# adjustment page with Enter, the lower lip stepped with Down and Right, Ctrl+Z, a screenshot;
# then the window resized, the app closed and started again, and its size read back.
#   scripts/keyboard-window.sh OUT_DIR
# Needs xvfb-run, xdotool and imagemagick (apt-get install -y xvfb xdotool imagemagick).
set -euo pipefail
out=$(realpath -m "${1:?out directory}")
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -v q "$root/src/Yokogao.App" >/dev/null
mkdir -p "$out"; rm -rf "$out/data"

run() {
  local app_bin="$root/src/Yokogao.App/bin/Debug/net10.0/Yokogao"
  "$app_bin" --data-dir "$out/data" >"$out/app.log" 2>&1 &
  local app=$!
  sleep 8
  local win; win=$(xdotool search --onlyvisible --name "Yokogao" | tail -1)
  xdotool windowsize --sync "$win" 540 960; xdotool windowmove --sync "$win" 0 0; sleep 1
  click() { xdotool mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-1.6}"; }
  key() { xdotool key --window "$win" "$@"; sleep 0.15; }
  click 270 374 3                    # menu: capture
  click 270 715                      # close the first tutorial
  key Return; sleep 1.6; click 270 715   # page 1, its tutorial
  key Return; sleep 1.6              # the shutter: page 2
  key Return; sleep 1.6; click 270 715   # page L, its tutorial
  key Return; sleep 1.6; click 270 715   # page 4, its tutorial
  key Return; sleep 1.6; click 270 715   # page 5, its tutorial
  key Down
  for _ in $(seq 10); do key Right; done
  key ctrl+z; key ctrl+z; key ctrl+z
  sleep 0.5
  import -window root "$out/window-page5.png"
  # Resized by the person: the app keeps the size once it has settled.
  xdotool windowsize --sync "$win" 600 1000; sleep 1.5
  kill "$app"; wait "$app" || true
  "$app_bin" --data-dir "$out/data" >"$out/app2.log" 2>&1 &
  app=$!
  sleep 8
  win=$(xdotool search --onlyvisible --name "Yokogao" | tail -1)
  xwininfo -id "$win" | grep -E "Width|Height" | tee "$out/restarted-size.txt"
  kill "$app"
}
export -f run
xvfb-run -a -s "-screen 0 1280x1100x24" bash -c "$(declare -f run); out='$out'; root='$root'; run"
