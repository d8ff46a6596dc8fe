#!/usr/bin/env bash
# Where the window's bytes per frame go: runs one window case (as bench/window.sh does, in a fresh
# data folder) under dotnet-trace with the runtime's sampled allocation events and their stacks, then
# prints the allocations of the frame thread inside the window --perf-report measures, by type and
# stack, largest first.
#   bench/window-allocs.sh [window arguments...]   default: --autoplay --frames 150 --fps 10
#   DEPTH=N SHOWN=N                                 stack frames per entry (12), entries shown (40)
#   TRACE=FILE                                      keep the trace there (default: a temporary file)
# Needs dotnet-trace (dotnet tool install -g dotnet-trace); the figures of a traced run are a little
# higher than an untraced one's, as the runtime takes the slow path for every allocation.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v dotnet-trace >/dev/null 2>&1; then
  echo "error: dotnet-trace is missing (dotnet tool install -g dotnet-trace)" >&2
  exit 1
fi
[ $# -gt 0 ] || set -- --autoplay --frames 150 --fps 10
# shellcheck source=bench/window-setup.sh
. bench/window-setup.sh
dotnet build bench/Bench.csproj -c Release -nologo -clp:"ErrorsOnly;NoSummary" -v:q
data=$(mktemp -d)
trace="${TRACE:-$data/window.nettrace}"
trap 'rm -rf "$data"' EXIT
# Runtime keywords: GC, types with their names, sampled object allocations (every object is counted).
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet-trace collect --show-child-io -o "$trace" \
  --providers 'Microsoft-Windows-DotNETRuntime:0x12C0001:5,RailShooter-PerfWindow' \
  -- dotnet app/bin/Release/net10.0/RailShooter.dll --width 540 --height 960 --perf-report \
  --DataFolder "$data/game" "$@" 2>/dev/null | grep '^perf:' || true
dotnet bench/bin/Release/net10.0/Bench.dll window-allocs "$trace" "${DEPTH:-12}" "${SHOWN:-40}"
