#!/usr/bin/env bash
# Times ./run with everything up to date against starting the built game directly, until the game
# has drawn its first frame and closed (--frames 1), under a virtual screen (Xvfb).
#   bench/run-start.sh [RUNS]       each way RUNS times (default 5), alternating
#   RAILSHOOTER_NO_BACKEND=1        leave the backend out (otherwise ./run starts it, or reuses one
#                                   already listening on RAILSHOOTER_BACKEND_PORT)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
command -v xvfb-run >/dev/null 2>&1 || { echo "error: xvfb-run is missing (sudo apt-get install xvfb xauth)" >&2; exit 1; }
# Bring both builds up to date first, so the timed runs measure ./run's checks, not a build.
XDG_DATA_HOME=$(mktemp -d) xvfb-run -a ./run --frames 1 >/dev/null 2>&1
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
export XDG_DATA_HOME="$data"
seconds() { local start end; start=$(date +%s.%N); "$@" >/dev/null 2>&1 || true; end=$(date +%s.%N); echo "$end - $start" | bc; }
for _ in $(seq 1 "$runs"); do
  direct=$(seconds xvfb-run -a dotnet app/bin/Release/net10.0/RailShooter.dll --frames 1)
  viarun=$(seconds xvfb-run -a ./run --frames 1)
  printf 'direct %5.2f s   ./run %5.2f s   difference %5.2f s\n' "$direct" "$viarun" "$(echo "$viarun - $direct" | bc)"
done
