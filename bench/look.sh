#!/usr/bin/env bash
# Compares the look of this build's window with another build's: both draw the first frame of the
# level and of the main menu under a virtual screen (Xvfb, Mesa's software renderer, 540 x 960),
# and bench/Look/image_diff.py diffs the pictures pixel by pixel within a tolerance. The first
# frame is the one every run draws alike (its length is fixed; later frames follow the clock).
#   BASELINE=DIR bench/look.sh      DIR holds the other build's RailShooter.dll (e.g. a clone's
#                                   app/bin/Release/net10.0 checked out at an older commit)
#   KEEP=DIR                        keep the pictures in DIR
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${BASELINE:-}" ] || [ ! -f "$BASELINE/RailShooter.dll" ]; then
  echo "usage: BASELINE=DIR bench/look.sh  (DIR holding another build's RailShooter.dll)" >&2
  exit 2
fi
# shellcheck source=bench/window-setup.sh
. bench/window-setup.sh
work="${KEEP:-$(mktemp -d)}"
mkdir -p "$work"
[ -n "${KEEP:-}" ] || trap 'rm -rf "$work"' EXIT

shoot() { # build-folder scene picture
  local data shots
  data=$(mktemp -d)
  shots=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$1/RailShooter.dll" --scene "$2" --width 540 --height 960 \
    --DataFolder "$data" --frames 1 --fps 0 --screenshot-at 1 --screenshots "$shots" >/dev/null 2>&1 || true
  mv "$shots/frame-00001.png" "$3"
  rm -rf "$data" "$shots"
}

status=0
for scene in GameLevel LobbyScene; do
  shoot app/bin/Release/net10.0 "$scene" "$work/$scene-this.png"
  shoot "$BASELINE" "$scene" "$work/$scene-baseline.png"
  printf '%-11s ' "$scene"
  python3 bench/Look/image_diff.py "$work/$scene-baseline.png" "$work/$scene-this.png" || status=1
done
exit $status
