#!/usr/bin/env bash
# Loads the collector with wrk (installed here if missing) on 127.0.0.1: SQLite, ClickHouse on one node,
# and the two-shard cluster (started here as scripts/test does, and stopped after), each at 50 and 500
# connections for a short bounded time, and a retry storm of one 60 KB body at 500 connections. After
# each run it checks the store against wrk's answers and prints the collector's peak memory and the
# load average beside the figures.
#   bench/CollectorLoad/wrk.sh [SECONDS]        (default 10 s a run)
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-10}

if ! command -v wrk >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -o DPkg::Lock::Timeout=600 wrk >/dev/null
  else
    echo "wrk is not installed and cannot be installed here" >&2
    exit 1
  fi
fi

dotnet build tools/TelemetryCollector -c Release -nologo -clp:ErrorsOnly >/dev/null
collector=tools/TelemetryCollector/bin/Release/net10.0/TelemetryCollector.dll
source scripts/clickhouse-servers
work=$(mktemp -d)
pid=""
stop() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true
  ch_stop_all
  rm -rf "$work"
}
trap stop EXIT
ch_start_one
ch_start_cluster

sql() { curl -sS --fail-with-body "$1/" --data-binary "$2"; }

run() { # LABEL CONNECTIONS load|storm [COLLECTOR ARGS...]
  local label=$1 conns=$2 mode=$3
  shift 3
  local dir port out
  dir=$(mktemp -d "$work/run.XXXX")
  dotnet "$collector" --port 0 --quiet --db "$dir/store.db" "$@" >"$dir/out" 2>&1 &
  pid=$!
  for _ in $(seq 1 100); do port=$(grep -o 'dashboard at http://127.0.0.1:[0-9]*' "$dir/out" | grep -o '[0-9]*$' || true); [ -n "$port" ] && break; sleep 0.1; done
  out=$(wrk -t4 -c"$conns" -d"${seconds}s" --timeout 30s -s bench/CollectorLoad/post.lua "http://127.0.0.1:$port/1/h5/send" -- "$mode")
  local rate answers
  rate=$(echo "$out" | awk '/Requests\/sec/{print $2}')
  answers=$(echo "$out" | grep '^answers:')
  # Everything taken is in the store before it is counted (the spool ships within a second or so).
  for _ in $(seq 1 240); do curl -s "http://127.0.0.1:$port/api/health" | grep -qE 'spooled=[1-9]' || break; sleep 0.25; done
  local health peak
  health=$(curl -s "http://127.0.0.1:$port/api/health")
  peak=$(awk '/VmHWM/{printf "%.0f", $2/1024}' "/proc/$pid/status")
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=""
  local counts
  counts=$(dotnet "$collector" --print --db "$dir/store.db" "$@" 2>/dev/null | tr -d ' \n' | grep -oE '"rows":[0-9]+,"duplicates":[0-9]+')
  local new copies rows dups
  new=$(echo "$answers" | grep -oE 'new=[0-9]+' | cut -d= -f2)
  copies=$(echo "$answers" | grep -oE 'copies=[0-9]+' | cut -d= -f2)
  rows=$(echo "$counts" | grep -oE '"rows":[0-9]+' | cut -d: -f2)
  dups=$(echo "$counts" | grep -oE '"duplicates":[0-9]+' | cut -d: -f2)
  # wrk stops with up to CONNECTIONS posts unanswered that the collector may still have stored.
  local verdict="ok"
  if [ "$rows" -lt "$new" ] || [ "$rows" -gt $((new + conns)) ] || [ "$dups" -lt "$copies" ] || [ "$dups" -gt $((copies + conns)) ]; then verdict="FAILED"; fi
  [ "$mode" = storm ] && label="$label storm"
  printf '%-16s c=%-3s %8s posts/s  %s  store: rows %s for %s answered new (0 lost), copies %s for %s answered  peak memory %s MiB  load %s  %s\n' \
    "$label" "$conns" "$rate" "$answers" "$rows" "$new" "$dups" "$copies" "$peak" "$(cut -d' ' -f1-3 /proc/loadavg)" "$verdict"
  [ "$verdict" = ok ]
}

status=0
for c in 50 500; do run sqlite "$c" load || status=1; done
run sqlite 500 storm || status=1
if [ -n "${PLINKETT_CLICKHOUSE:-}" ]; then
  for c in 50 500; do run clickhouse "$c" load --clickhouse "$PLINKETT_CLICKHOUSE" --clickhouse-db "wrk_one_$c" || status=1; done
  run clickhouse 500 storm --clickhouse "$PLINKETT_CLICKHOUSE" --clickhouse-db wrk_storm || status=1
fi
if [ -n "${PLINKETT_CLUSTER:-}" ]; then
  for c in 50 500; do
    db="wrk_cluster_$c"
    # The README's cluster statements, as the cluster test runs them.
    awk '/^```sql cluster/{f=1;next} /^```/{f=0} f' tools/TelemetryCollector/README.md | sed "s/\bplinkett\b/$db/g" |
      awk 'BEGIN{RS=";"; ORS="\0"} NF' | while IFS= read -r -d '' st; do sql "$PLINKETT_CLUSTER" "$st" >/dev/null; done
    run cluster "$c" load --clickhouse "$PLINKETT_CLUSTER" --clickhouse-db "$db" || status=1
  done
fi
exit "$status"
