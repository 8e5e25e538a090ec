#!/usr/bin/env bash
# Types a Japanese name through a real input method (fcitx5 with Mozc) into the save page's name
# field of the real window under a virtual display, and takes screenshots while composing and
# after. Needs: apt-get install fcitx5 fcitx5-mozc dbus-x11 (and what .ci/run installs).
# Usage: scripts/ime-window.sh OUT_DIR
set -uo pipefail
cd "$(dirname "$0")/.."
out=${1:?usage: scripts/ime-window.sh OUT_DIR}
mkdir -p "$out"
if [ -z "${IME_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" env IME_DISPLAY=1 dbus-launch --exit-with-session bash "$0" "$out"
fi
app=(dotnet src/Yokogao.App/bin/Debug/net10.0/Yokogao.dll)
data="$out/data"
rm -rf "$data"
export HOME="$out/home" XDG_CONFIG_HOME="$out/home/.config" LANG=C.UTF-8 LC_CTYPE=C.UTF-8
export XMODIFIERS=@im=fcitx GTK_IM_MODULE=fcitx QT_IM_MODULE=fcitx
mkdir -p "$XDG_CONFIG_HOME/fcitx5"
cat > "$XDG_CONFIG_HOME/fcitx5/profile" <<PROFILE
[Groups/0]
Name=Default
Default Layout=us
DefaultIM=${IME_ENGINE:-mozc}

[Groups/0/Items/0]
Name=keyboard-us
Layout=

[Groups/0/Items/1]
Name=mozc
Layout=

[GroupOrder]
0=Default
PROFILE
# Mozc starts in hiragana input (its default is direct input).
mkdir -p "$XDG_CONFIG_HOME/fcitx5/conf"
printf 'InitialMode=Hiragana\n' > "$XDG_CONFIG_HOME/fcitx5/conf/mozc.conf"
fcitx5 --verbose=xim=5 --disable=kimpanel,notificationitem,notifications,wayland,waylandim >"$out/fcitx5.log" 2>&1 &
ime=$!
# Mozc takes a while to load the first time; the input method answers nothing until it has.
for ((i = 0; i < 120; i++)); do grep -q "Loaded addon mozc" "$out/fcitx5.log" && break; sleep 1; done
sleep 1

cat > "$out/seen.json" <<'JSON'
{ "steps": [ {"set": ["Tutorial0", "1"]}, {"set": ["Tutorial1", "1"]}, {"set": ["TutorialL", "1"]},
             {"set": ["Tutorial4", "1"]}, {"set": ["Tutorial5", "1"]} ] }
JSON
"${app[@]}" run-script "$out/seen.json" --data-dir "$data" --out "$out/seen" >/dev/null
"${app[@]}" --data-dir "$data" --size 540x960 >"$out/window.log" 2>&1 &
pid=$!
win=$(xdotool search --sync --onlyvisible --name Yokogao | head -1)
click() { xdotool mousemove --window "$win" "$1" "$2" click 1; }
sleep 5
# 撮影する, the capture's pages to the save page (coordinates of the 540 × 960 window).
click 270 374; sleep 1
click 270 866; sleep 0.8
click 270 838; sleep 1
click 389 852; sleep 0.8
click 389 852; sleep 1
click 469 43; sleep 0.8
click 469 43; sleep 1
click 148 286; sleep 0.5
xdotool windowfocus "$win" 2>/dev/null || true
# Ctrl+Space turns the input method on in the field (fcitx5's trigger key).
[ "${IME_ENGINE:-mozc}" = mozc ] && { xdotool key ctrl+space; sleep "${IME_WAIT:-50}"; }
echo "input method state: $(timeout 5 fcitx5-remote) (2 = active), current: $(timeout 5 fcitx5-remote -n)"
xdotool type --delay 80 "yamada"
sleep 0.8
import -window root "$out/composing.png"
xdotool key space; sleep 0.8
import -window root "$out/converting.png"
xdotool key Return; sleep 0.8
import -window root "$out/committed.png"
import -window "$win" "$out/committed-window.png"
kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
kill "$ime" 2>/dev/null; wait "$ime" 2>/dev/null
echo "screenshots in $out"
