#!/usr/bin/env bash
# Runs the local service as two processes over one PostgreSQL and one Redis, all on loopback and in
# one temporary folder, until Ctrl+C; then stops everything and removes the folder.
#   scripts/cluster.sh [--keep DIR] [extra service options…]
# --keep DIR keeps the data (database cluster and files) in DIR instead, for the next run.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/setup.sh
source scripts/lib/servers.sh

keep=""
if [ "${1:-}" = "--keep" ]; then
  keep=$2
  shift 2
fi
ensure_packages postgresql redis-server || exit 1

root=${keep:-$(mktemp -d)}
mkdir -p "$root"
chmod 755 "$root"
pids=()
stop_all() {
  local pid
  for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  stop_redis "$root/redis"
  stop_postgres "$root/pg"
  [ -z "$keep" ] && rm -rf "$root"
  echo "Stopped."
}
trap stop_all EXIT
trap 'exit 0' INT TERM

dotnet build src/Pellamoor.LocalService -c Release -nologo -v quiet >/dev/null
dll=src/Pellamoor.LocalService/bin/Release/net10.0/Pellamoor.LocalService.dll

pg_port=$(free_port)
if [ -f "$root/pg/data/PG_VERSION" ]; then
  as_server_user "$(pg_bin pg_ctl)" -D "$root/pg/data" -l "$root/pg/server.log" -w \
    -o "-c listen_addresses=127.0.0.1 -c port=$pg_port -c unix_socket_directories=$root/pg" start >/dev/null
else
  start_postgres "$root/pg" "$pg_port"
  psql -h 127.0.0.1 -p "$pg_port" -U pellamoor -d postgres -qc "CREATE DATABASE pellamoor" >/dev/null
fi
redis_port=$(free_port)
start_redis "$root/redis" "$redis_port"
echo "PostgreSQL on 127.0.0.1:$pg_port, Redis on 127.0.0.1:$redis_port, data in $root"

# Both processes share the database, the bus and the folder of uploaded files.
export PELLAMOOR_STORE=postgres
export PELLAMOOR_POSTGRES="Host=127.0.0.1;Port=$pg_port;Database=pellamoor;Username=pellamoor"
export PELLAMOOR_BUS="redis://127.0.0.1:$redis_port"
for n in 1 2; do
  port=$(free_port)
  dotnet "$dll" --data-dir "$root/files" --urls "http://127.0.0.1:$port" "$@" > >(sed "s/^/[process $n] /") 2>&1 &
  pids+=($!)
  # The first process creates the schema and the demo users before the second one starts.
  for _ in $(seq 600); do
    curl -s -o /dev/null "http://127.0.0.1:$port/" && break
    sleep 0.1
  done
  echo "Process $n: http://127.0.0.1:$port/ (chat ws://127.0.0.1:$port/ws)"
done
echo "Ctrl+C stops both processes, Redis and PostgreSQL."
wait
