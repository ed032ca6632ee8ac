#!/bin/sh
# Makes README's pictures of the demo game with the app's own window under Xvfb (the window's --screenshot), from the
# repository root after `dotnet build src/App`. Needs xvfb-run; uses port 8080 for the content tool's serve, as the
# demo's package settings do. Play that has to happen first runs headless with the demo's input scripts, whose
# frames line up there; the window then starts from the data folder that play left.
set -eu
APP=src/App/bin/Debug/net10.0
TOOL=src/Tools/bin/Debug/net10.0/sablecove-tools.dll
KEYS=${SABLECOVE_DEV_KEYS:-${XDG_DATA_HOME:-$HOME/.local/share}/sablecove-dev}
WORK=$(mktemp -d)
SERVE=

window() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$APP/Sablecove.dll" "$@" > "$WORK/window.log" 2>&1; }
headless() { dotnet "$APP/Sablecove.dll" --headless "$@" > "$WORK/headless.log" 2>&1; }
serve() {
  SABLECOVE_ReportSignKey=$(cat "$KEYS/report-sign.key") dotnet "$TOOL" serve "$APP/demo-server/$1" --port 8080 --update-flag "$2" \
    --reports "$WORK/reports.jsonl" > "$WORK/serve.log" 2>&1 &
  SERVE=$!
  sleep 2
}
stop() { kill "$SERVE"; wait "$SERVE" 2>/dev/null || true; }
trap 'stop 2>/dev/null; rm -rf "$WORK"' EXIT

serve v1 0
# The loading screen of a first start, while the package is unpacked.
window --frames 10 --data "$WORK/load" --screenshot docs/loading-screen.png
# Play on the meadow: the first version's script from a new colony, just after the first food was picked up.
window --frames 300 --data "$WORK/play" --input demo/play-v1.input.txt --screenshot docs/play.png
# Chapter 2: the script up to the walk to the gate, then the window walks on through it into the Red Hollow.
headless --frames 1250 --data "$WORK/gate" --input demo/play-v1.input.txt
printf '60 keydown Right\n900 keyup Right\n' > "$WORK/east.txt"
window --frames 230 --data "$WORK/gate" --input "$WORK/east.txt" --screenshot docs/chapter2.png
# Version 2: the script up to the banking at the mound, then the update from serve's v2 and a step back into the mound.
headless --frames 870 --data "$WORK/update" --input demo/play-v1.input.txt
stop
serve v2 1
printf '200 keydown Left\n232 keyup Left\n' > "$WORK/west.txt"
SABLECOVE_RequestUpdateState=1 window --frames 290 --data "$WORK/update" --input "$WORK/west.txt" --screenshot docs/hot-update.png
