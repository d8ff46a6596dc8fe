#!/usr/bin/env bash
# Fills a store with made-up players' histories and measures the dashboard's answers on it with
# the DashboardBenchmarks suite (BenchmarkDotNet, p95 per view).
#
#   bench/Backend/dashboard-scale.sh sqlite 1000000
#   bench/Backend/dashboard-scale.sh postgres 10000000
#
# PostgreSQL runs in a throwaway cluster of Debian's server programs (initdb in a temporary
# folder, a free port of 127.0.0.1, run as the postgres account when started as root), removed
# at the end. Set KEEP=1 to keep the folder (and the cluster's data) for another run.
set -euo pipefail
cd "$(dirname "$0")/../.."
engine=${1:?sqlite or postgres}
events=${2:-1000000}
work=$(mktemp -d /tmp/dashboard-scale.XXXXXX)
chmod 755 "$work"

dotnet build backend/Backend.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
dotnet build bench/Bench.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null

cleanup() {
  if [ -n "${pgbin:-}" ]; then run_pg "$pgbin/pg_ctl" -D "$work/pg" -m fast -w stop >/dev/null 2>&1 || true; fi
  [ "${KEEP:-0}" = 1 ] || rm -rf "$work"
}
trap cleanup EXIT

run_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

store=()
if [ "$engine" = postgres ]; then
  pgbin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  mkdir -p "$work/pg" && { [ "$(id -u)" != 0 ] || chown postgres "$work/pg"; }
  run_pg "$pgbin/initdb" -D "$work/pg" -U postgres --auth=trust --no-locale -E UTF8 >/dev/null
  # A modest server: a quarter of this machine's memory would be the usual start.
  run_pg "$pgbin/pg_ctl" -D "$work/pg" -l "$work/pg/server.log" -w \
    -o "-p $port -k $work/pg -c listen_addresses=127.0.0.1 -c shared_buffers=2GB -c work_mem=64MB -c max_wal_size=8GB -c checkpoint_timeout=30min" start >/dev/null
  run_pg "$pgbin/createdb" -h 127.0.0.1 -p "$port" -U postgres stats
  store=(--store "postgres://postgres@127.0.0.1:$port/stats")
fi

echo "generating $events events ($engine)..."
start=$(date +%s)
dotnet backend/bin/Release/net10.0/Backend.dll generate --events "$events" --days 60 --data "$work/data" "${store[@]}" | tail -1
echo "generated in $(( $(date +%s) - start )) s"
if [ "$engine" = postgres ]; then
  psql -h 127.0.0.1 -p "$port" -U postgres -d stats -Atc "VACUUM ANALYZE;" -c "SELECT 'events: ' || COUNT(*) || ', database: ' || pg_size_pretty(pg_database_size('stats')) FROM events;"
else
  ls -la "$work/data/backend.db" | awk '{print "database: " $5 " bytes"}'
fi

export RAILBENCH_DASHBOARD_DATA="$work/data"
[ "$engine" != postgres ] || export RAILBENCH_DASHBOARD_STORE="${store[1]}"
dotnet bench/bin/Release/net10.0/Bench.dll --filter '*DashboardBenchmarks*' --artifacts "$work/artifacts"
