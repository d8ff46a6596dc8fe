#!/usr/bin/env bash
# The level drawn in each place, played by autoplay uncapped (--perf-report), this build and the
# one in BASELINE side by side: each pair runs at the same time, so both see the same machine load
# (on a shared machine that moves a lone run's frame rate by far more than the difference sought).
# Prints each run's frame rate and process CPU a frame, then each place's mean ratio this/baseline.
#   BASELINE=DIR bench/places.sh [PAIRS]   DIR holds RailShooter.dll (e.g. another clone's
#                                          app/bin/Release/net10.0); PAIRS per place, default 3
#   FRAMES=N                               frames per run (default 900)
set -euo pipefail
cd "$(dirname "$0")/.."
: "${BASELINE:?set BASELINE to the folder of the build to compare with}"
pairs="${1:-3}"
frames="${FRAMES:-900}"
here="app/bin/Release/net10.0"
# shellcheck source=bench/window-setup.sh
. bench/window-setup.sh

# A hand-made level of each place, made current in a fresh data folder.
levels=(GameLevel:rooftop Crossfire:street Patrols:docks BarrelYard:yard)

one() { # build-folder level-id -> "fps cpu-ms-per-frame"
  local data line
  data=$(mktemp -d)
  printf '{"values":{"LevelsModel":"{\\u0022CurLevelId\\u0022:\\u0022%s\\u0022}"}}' "$2" > "$data/prefs.json"
  line=$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$1/RailShooter.dll" --width 540 --height 960 --perf-report \
    --DataFolder "$data" --autoplay --frames "$frames" --fps 0 --no-vsync 2>/dev/null | grep '^perf:' || true)
  rm -rf "$data"
  echo "$line" | sed -n 's/.*fps \([0-9.]*\),.*cpu \([0-9.]*\)%.*/\1 \2/p' | awk '{ printf "%s %.2f\n", $1, $2 * 10 / $1 }'
}

for entry in "${levels[@]}"; do
  id="${entry%%:*}" place="${entry##*:}"
  ratios=()
  for _ in $(seq 1 "$pairs"); do
    a=$(mktemp) b=$(mktemp)
    one "$here" "$id" >"$a" & one "$BASELINE" "$id" >"$b" & wait
    read -r fa ca <"$a"; read -r fb cb <"$b"; rm -f "$a" "$b"
    printf '%-8s this %6s fps %6s ms cpu/frame   baseline %6s fps %6s ms\n' "$place" "$fa" "$ca" "$fb" "$cb"
    ratios+=("$(awk -v x="$fa" -v y="$fb" 'BEGIN { print x / y }')")
  done
  printf '%-8s frame rate this/baseline: %s\n' "$place" "$(printf '%s\n' "${ratios[@]}" | awk '{ s += $1 } END { printf "%.3f", s / NR }')"
done
