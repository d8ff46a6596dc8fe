#!/usr/bin/env bash
# Ingest through the cluster with N instances, and where its CPU went while it ran:
#
#   bench/Backend/cluster-scale.sh INSTANCES [REQUESTS] [CLIENTS]
#
# Starts backend/cluster --instances N, runs the load tool through the balancer, and prints the
# tool's line, then the CPU each part used during the run (in cores: CPU seconds / wall seconds,
# from /proc/PID/stat before and after; the PostgreSQL server's processes summed and its busiest
# one, each instance with its busiest thread, HAProxy, the load tool itself), the whole machine's
# use from /proc/stat, the load average, and what the store's client sessions were doing, sampled
# every 0.1 s from pg_stat_activity (state and wait event). Loopback only; bench and backend built.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
instances=${1:?instances}
requests=${2:-40000}
clients=${3:-200}
work=$(mktemp -d /tmp/cluster-scale.XXXXXX)
log="$work/cluster.log"
"$root/backend/cluster" --instances "$instances" >"$log" 2>&1 &
cluster=$!
cleanup() { kill "$cluster" 2>/dev/null || true; wait "$cluster" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
for _ in $(seq 1 900); do grep -q '^listening on ' "$log" && break; kill -0 "$cluster" 2>/dev/null || { cat "$log" >&2; exit 1; }; sleep 0.1; done
url=$(grep -m1 '^listening on ' "$log" | cut -d' ' -f3)
pgport=$(grep -m1 '^store ' "$log" | sed 's/.*:\([0-9]*\)\/stats$/\1/')
mapfile -t inst < <(grep '^instance ' "$log" | cut -d' ' -f4)
balancer=$(grep -m1 '^balancer pid ' "$log" | cut -d' ' -f3)
postmaster=$(pgrep -f -- "-p $pgport -k" | head -1)
ticks=$(getconf CLK_TCK)

# "pid ticks" for a process and its children (the PostgreSQL server's backends).
proc_ticks() { awk '{ sub(/^.*\) /, ""); print $12 + $13 }' "/proc/$1/stat" 2>/dev/null || echo 0; }
pg_snapshot() { for p in $postmaster $(pgrep -P "$postmaster"); do echo "$p $(proc_ticks "$p")"; done; }
thread_snapshot() { for t in /proc/"$1"/task/*; do echo "${t##*/} $(awk '{ sub(/^.*\) /, ""); print $12 + $13 }' "$t/stat" 2>/dev/null || echo 0)"; done; }
machine() { awk '/^cpu / { print $2+$3+$4+$7+$8, $2+$3+$4+$5+$6+$7+$8 }' /proc/stat; }

sql() { psql -h 127.0.0.1 -p "$pgport" -U postgres -d stats -Atqc "$1"; }
waits="$work/waits"
( while :; do sql "SELECT coalesce(state,'-') || ' ' || coalesce(wait_event_type || ':' || wait_event, 'CPU') FROM pg_stat_activity WHERE datname = 'stats' AND backend_type = 'client backend' AND pid <> pg_backend_pid()" >>"$waits" 2>/dev/null; echo '--' >>"$waits"; sleep 0.1; done ) &
sampler=$!

/usr/bin/time -f '%U %S' -o "$work/tool" dotnet "$root/bench/bin/Release/net10.0/Bench.dll" backend-load --url "$url" --clients "$clients" --requests "$requests" >"$work/line" 2>"$work/tool.err" &
tool=$!
# The window starts when the tool says its warm-up is over.
until grep -q 'measuring' "$work/tool.err" 2>/dev/null; do kill -0 "$tool" 2>/dev/null || break; sleep 0.02; done
pg_snapshot >"$work/pg0"
for i in "${!inst[@]}"; do thread_snapshot "${inst[$i]}" >"$work/t0.$i"; echo "$(proc_ticks "${inst[$i]}")" >"$work/i0.$i"; done
hb0=$(proc_ticks "$balancer")
read -r busy0 all0 < <(machine)
: >"$waits"
start=$(date +%s.%N)
wait "$tool" || true
cat "$work/line"
end=$(date +%s.%N)
read -r busy1 all1 < <(machine)
hb1=$(proc_ticks "$balancer")
pg_snapshot >"$work/pg1"
for i in "${!inst[@]}"; do thread_snapshot "${inst[$i]}" >"$work/t1.$i"; echo "$(proc_ticks "${inst[$i]}")" >"$work/i1.$i"; done
kill "$sampler" 2>/dev/null || true; wait "$sampler" 2>/dev/null || true

wall=$(echo "$end - $start" | bc -l)
cores() { echo "scale=2; $1 / $ticks / $wall" | bc -l; }
# Per-pid deltas: a pid missing at the start counts from zero.
delta() { awk 'NR==FNR { a[$1] = $2; next } { d = $2 - ($1 in a ? a[$1] : 0); sum += d; if (d > top) top = d } END { print sum + 0, top + 0 }' "$1" "$2"; }
read -r pgsum pgtop < <(delta "$work/pg0" "$work/pg1")
echo "wall $(printf '%.2f' "$wall") s, load average $(cut -d' ' -f1-3 /proc/loadavg), machine busy $(echo "scale=1; 100 * ($busy1 - $busy0) / ($all1 - $all0)" | bc -l)% of $(nproc) cores"
echo "postgresql $(cores "$pgsum") cores (busiest process $(cores "$pgtop"))"
for i in "${!inst[@]}"; do
  read -r _ ttop < <(delta "$work/t0.$i" "$work/t1.$i")
  echo "instance $((i + 1)) $(cores $(( $(cat "$work/i1.$i") - $(cat "$work/i0.$i") ))) cores (busiest thread $(cores "$ttop"))"
done
echo "haproxy $(cores $((hb1 - hb0))) cores"
read -r tu ts <"$work/tool"
echo "load tool $(echo "scale=2; ($tu + $ts) / $wall" | bc -l) cores (its whole life, start-up and warm-up included, over the window)"
samples=$(grep -c -- '^--$' "$waits" || true)
echo "store sessions over $samples samples (mean sessions per sample in each state):"
grep -v -- '^--$' "$waits" | sort | uniq -c | sort -rn | awk -v n="$samples" '{ c = $1; $1 = ""; printf "  %5.2f %s\n", c / n, $0 }'
