#!/usr/bin/env bash
# The store's figures in one quiet window on a 15-CPU machine, every process on CPUs of its own:
#  1. analytics ingest with summaries against the same store without them (bench/reference/without-summaries.sh),
#     in alternating pairs, the database on 3 CPUs;
#  2. 1, 2 and 4 instances of one CPU each behind haproxy, PUT, GET and the game mix, the database on 6 CPUs, with
#     pgbench's rate for the PUT's own transaction on the same database as the ceiling.
# Needs a private PostgreSQL cluster whose postmaster pid is PG_PID (it is re-pinned between the parts), reachable
# as PRIVATE (a connection string; PGPASSWORD for its password), with bench/pgbench-setup.sql applied to its
# database. LOADGEN names another build of the load generator (a directory) to measure in its place, such as an
# earlier commit's for a before-and-after. ASYNC_COMMIT=1 has the servers and pgbench commit without waiting for
# the WAL's flush (synchronous_commit=off, for their sessions only), so that the database's ceiling is its CPUs
# rather than its disk. The servers take their other settings from the environment as usual, such as
# Brindlewick__CpuScheduling=normal. Usage: PG_PID=... PRIVATE=... PGPASSWORD=... bench/store-window.sh OUT-FILE
set -euo pipefail
out=${1:?"usage: $0 OUT-FILE"}
cd "$(git -C "$(dirname "$0")" rev-parse --show-toplevel)"
L=${LOADGEN:-bench/Brindlewick.LoadGen/bin/Release/net10.0}/Brindlewick.LoadGen.dll
R=${REFERENCE:-/tmp/brindlewick-reference}/Brindlewick.LoadGen.dll
PAIRS=${PAIRS:-3}
SETS=${SETS:-2}
CLIENTS=${CLIENTS:-64,256}
test -f "$L" || { echo "Build $L first." >&2; exit 1; }
(( PAIRS == 0 )) || test -f "$R" || { echo "Build the reference ($R) first." >&2; exit 1; }
if [[ ${ASYNC_COMMIT:-0} == 1 ]]; then
    PRIVATE="$PRIVATE;Options=-c synchronous_commit=off"
    export PGOPTIONS="-c synchronous_commit=off"
fi
pg_host=$(sed -E 's/.*Host=([^;]*).*/\1/' <<<"$PRIVATE")
pg_port=$(sed -E 's/.*Port=([^;]*).*/\1/' <<<"$PRIVATE")
pg_user=$(sed -E 's/.*Username=([^;]*).*/\1/' <<<"$PRIVATE")
pg_db=$(sed -E 's/.*Database=([^;]*).*/\1/' <<<"$PRIVATE")

pin_database() {
    # The postmaster and every process of the cluster; new backends inherit the postmaster's CPUs.
    for pid in "$PG_PID" $(pgrep -P "$PG_PID"); do taskset -a -c -p "$1" "$pid" >/dev/null; done
    echo "== database on CPUs $1"
}
stamp() { echo "== $(date -u +%H:%M:%S) load average: $(cut -d' ' -f1-3 /proc/loadavg) -- $*"; }

exec > >(tee "$out") 2>&1
echo "== $L"
echo "== commits: $([[ ${ASYNC_COMMIT:-0} == 1 ]] && echo "without waiting for the flush" || echo "flushed"); server scheduling: ${Brindlewick__CpuScheduling:-batch, the default}"
echo "== $(nproc) CPUs; PostgreSQL: $(psql -h "$pg_host" -p "$pg_port" -U "$pg_user" -d "$pg_db" -Atc 'SHOW server_version') "

pin_database 12-14
for pair in $(seq "$PAIRS"); do
    for build in with-summaries without-summaries; do
        dll=$L; [[ $build == without-summaries ]] && dll=$R
        # Each run starts from a clean checkpoint, so that neither build pays for the other's dirty pages.
        psql -h "$pg_host" -p "$pg_port" -U "$pg_user" -d "$pg_db" -qc CHECKPOINT
        stamp "ingest, $build, pair $pair"
        taskset -c 8-10 dotnet "$dll" --store postgres --postgres "$PRIVATE" --clients 64 --mix events --seconds 8 --cpus 0-3 \
            --watch-cpus "server=0-3;load=8-10;db=12-14"
    done
done

# A server's GET costs the database about a quarter of what it costs the server: four of them need six CPUs there.
pin_database 9-14
watch="servers=0-3;haproxy=4-5;load=6-8;db=9-14"
for set in $(seq "$SETS"); do
    for instances in 1 2 4; do
        cpus=$(seq -s';' 0 $((instances - 1)))
        stamp "$instances instance(s), set $set"
        taskset -c 6-8 dotnet "$L" --store postgres --postgres "$PRIVATE" --instances "$instances" --cpus "$cpus" \
            --balancer-cpus 4-5 --clients "$CLIENTS" --mix put,get,game --seconds 8 --preload 1000 --watch-cpus "$watch"
    done
    stamp "pgbench, the PUT's transaction, set $set"
    taskset -c 6-8 pgbench -h "$pg_host" -p "$pg_port" -U "$pg_user" -n -f bench/pgbench-put.sql -c 64 -j 3 -T 10 "$pg_db" 2>&1 |
        grep -E "tps|latency average|number of failed"
done
stamp "done"
