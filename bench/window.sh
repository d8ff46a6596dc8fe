#!/usr/bin/env bash
# Runs the game's window under a virtual screen (Xvfb, Mesa's software renderer, 540 x 960) with
# --perf-report and prints the figures: the level played by autoplay uncapped and capped at 60, 30
# and 10 FPS, the level left idle at 60 FPS, and the main menu capped at 10 and 60 FPS.
#   bench/window.sh [RUNS]          each case RUNS times (default 3), one after the other
#   BASELINE=DIR bench/window.sh    also runs the build in DIR (a folder holding RailShooter.dll, e.g.
#                                   another clone's app/bin/Release/net10.0), alternating with this one,
#                                   so both see the same machine load
#   FRAMES=N                        frames per run (default 900)
#   FRESH=1                         a new data folder for every run (a first start each time, with an
#                                   empty queue of unsent statistics), instead of one for all runs
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
frames="${FRAMES:-900}"
here="app/bin/Release/net10.0"
# shellcheck source=bench/window-setup.sh
. bench/window-setup.sh
# A throw-away data folder, so the runs leave the player's progress and settings alone.
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

one() { # build-folder label args...
  local dir="$1" label="$2"; shift 2
  local line folder="$data"
  if [ -n "${FRESH:-}" ]; then folder=$(mktemp -d -p "$data"); fi
  line=$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dir/RailShooter.dll" --width 540 --height 960 \
    --perf-report --DataFolder "$folder" "$@" 2>/dev/null | grep '^perf:' || true)
  # (an autoplay run that gives up at its frame limit exits with 1; its report still counts)
  printf '%-9s %-44s %s\n' "$label" "$*" "${line:-perf: (no report)}"
}

cases=(
  "--autoplay --frames $frames --fps 0 --no-vsync"
  "--autoplay --frames $frames --fps 60"
  "--autoplay --frames $((frames / 2)) --fps 30"
  "--autoplay --frames $((frames / 6)) --fps 10"
  "--scene GameLevel --frames $frames --fps 60"
  "--scene LobbyScene --frames $((frames / 6)) --fps 10"
  "--scene LobbyScene --frames $frames --fps 60"
)
for c in "${cases[@]}"; do
  for _ in $(seq 1 "$runs"); do
    # shellcheck disable=SC2086
    one "$here" "this" $c
    # shellcheck disable=SC2086
    [ -n "${BASELINE:-}" ] && one "$BASELINE" "baseline" $c
  done
done
