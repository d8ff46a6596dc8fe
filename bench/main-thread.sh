#!/usr/bin/env bash
# CPU of the game's main thread and of the whole process (Mesa's rasterizer threads included), in
# percent of one core, over six seconds of a window run under a virtual screen (Xvfb, 540 x 960):
# the main menu and the level played by autoplay at the 60 FPS cap, and the menu at a 10 FPS cap.
# The main thread is the process's first thread; its time is read from /proc.
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=bench/window-setup.sh
. bench/window-setup.sh
tick=$(getconf CLK_TCK)
cpu() { awk '{print $14 + $15}' "$1"; }

one() { # args...
  local data pid a pa b pb
  data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet app/bin/Release/net10.0/RailShooter.dll --width 540 --height 960 \
    --DataFolder "$data" "$@" >/dev/null 2>&1 &
  local runner=$!
  sleep 4 # start-up and the first frames are left out
  pid=$(pgrep -n -f -- "--DataFolder $data")
  a=$(cpu "/proc/$pid/task/$pid/stat"); pa=$(cpu "/proc/$pid/stat")
  sleep 6
  b=$(cpu "/proc/$pid/task/$pid/stat"); pb=$(cpu "/proc/$pid/stat")
  wait "$runner" || true
  rm -rf "$data"
  printf '%-44s main thread %5.1f%%   process %5.1f%%\n' "$*" \
    "$(echo "($b - $a) * 100 / $tick / 6" | bc -l)" "$(echo "($pb - $pa) * 100 / $tick / 6" | bc -l)"
}

one --scene LobbyScene --frames 700 --fps 60
one --autoplay --frames 700 --fps 60
one --scene LobbyScene --frames 110 --fps 10
