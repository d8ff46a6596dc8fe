#!/usr/bin/env bash
# Fills a store with made-up players' histories and measures the dashboard's answers on it with
# the DashboardBenchmarks suite (BenchmarkDotNet, p95 per view).
#
#   bench/Backend/dashboard-scale.sh sqlite 1000000
#   bench/Backend/dashboard-scale.sh postgres 10600000
#
# PostgreSQL is backend/cluster's server alone (--instances 0): a throwaway cluster in the work
# folder, removed at the end with it. Set KEEP=1 to keep the folder for another run.
set -euo pipefail
cd "$(dirname "$0")/../.."
engine=${1:?sqlite or postgres}
events=${2:-1000000}
work=$(mktemp -d /tmp/dashboard-scale.XXXXXX)
chmod 755 "$work"

dotnet build backend/Backend.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
dotnet build bench/Bench.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null

cluster=""
cleanup() {
  if [ -n "$cluster" ]; then kill -TERM "$cluster" 2>/dev/null || true; wait "$cluster" 2>/dev/null || true; fi
  [ "${KEEP:-0}" = 1 ] || rm -rf "$work"
}
trap cleanup EXIT

store=()
if [ "$engine" = postgres ]; then
  backend/cluster --instances 0 --work "$work/cluster" >"$work/cluster.out" &
  cluster=$!
  for _ in $(seq 1 300); do grep -q '^store ' "$work/cluster.out" && break; sleep 0.2; done
  address=$(grep -m1 '^store ' "$work/cluster.out" | cut -d' ' -f2)
  [ -n "$address" ] || { echo "dashboard-scale: PostgreSQL did not start" >&2; exit 1; }
  store=(--store "$address")
fi

echo "generating $events events ($engine)..."
start=$(date +%s)
dotnet backend/bin/Release/net10.0/Backend.dll generate --events "$events" --days 60 --data "$work/data" "${store[@]}" | tail -1
echo "generated in $(( $(date +%s) - start )) s"
if [ "$engine" = postgres ]; then
  psql "$address" -Atc "VACUUM ANALYZE;" -c "SELECT 'events: ' || COUNT(*) || ', database: ' || pg_size_pretty(pg_database_size(current_database())) FROM events;"
else
  ls -la "$work/data/backend.db" | awk '{print "database: " $5 " bytes"}'
fi

export RAILBENCH_DASHBOARD_DATA="$work/data"
[ "$engine" != postgres ] || export RAILBENCH_DASHBOARD_STORE="$address"
dotnet bench/bin/Release/net10.0/Bench.dll --filter '*DashboardBenchmarks*' --artifacts "$work/artifacts"
