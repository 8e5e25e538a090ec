#!/usr/bin/env bash
# Records the order in which the Linux release's precompiled methods first run, through a session
# in a window as a person has it (the title, the menu, the capture to the lip page, a save with a
# name and number, the list, the view, its report, back to the menu), and writes that order as the
# profile the release's ReadyToRun image is laid out by:
# src/Yokogao.App/Properties/PublishProfiles/linux-x64.mibc. Code that runs together then sits
# together in the image, and a session maps a few megabytes of it instead of pages all over it.
# Run it again when much of the code has changed (methods the profile names that are gone are
# passed over; new ones fall to the image's end). Needs Xvfb, xdotool and the tools in
# .config/dotnet-tools.json (dotnet-trace):
#   xvfb-run -a -s "-screen 0 540x960x24" bench/startup/method-order.sh [OUT.mibc]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-src/Yokogao.App/Properties/PublishProfiles/linux-x64.mibc}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet tool restore >/dev/null
dotnet publish src/Yokogao.App -p:PublishProfile=linux-x64 -p:PublishDir="$work/app/" -nologo -v q
dotnet build bench/StartupProfile -c Release -nologo -v q

# The runtime's loader, type, method-details and ReadyToRun entry-point events, from the first
# instruction (the trace starts the program) until the session below is over.
dotnet tool run dotnet-trace -- collect --providers Microsoft-Windows-DotNETRuntime:0x6000080008:5 \
  --duration 00:00:01:00 -o "$work/session.nettrace" -- \
  "$work/app/Yokogao" --size 540x960 --data-dir "$work/data" >"$work/trace.log" 2>&1 &
tracer=$!
sleep 8
win=$(xdotool search --onlyvisible --name "." | tail -1)
tap() { xdotool mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-1.6}"; }
# Title → menu → camera → shot → check → scale → landmarks → lips (540 × 960 positions).
for t in "270 374 3" "270 715" "270 867 1.8" "270 715" "270 838 1.8" "389 852 1.8" "270 715" \
         "389 852 1.8" "270 715" "480 36 1.8" "270 715" "481 911 1"; do
  set -- $t; tap "$1" "$2" "${3:-1.6}"
done
# Save with a name and number, the list, the record's view, its report, back to the menu.
tap 468 44 2
tap 147 287 0.5; xdotool type --delay 30 "Sato"; sleep 0.5
tap 147 377 0.5; xdotool type --delay 30 "0123"; sleep 0.5
tap 392 377 4; tap 270 525 3; tap 119 324 3; tap 270 879 5
xdotool key Escape; sleep 1.5; xdotool key Escape; sleep 1.5
wait "$tracer" || { cat "$work/trace.log"; exit 1; }
dotnet bench/StartupProfile/bin/Release/net10.0/StartupProfile.dll "$work/session.nettrace" "$out"
echo "wrote $out"
