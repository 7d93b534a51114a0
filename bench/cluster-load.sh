#!/usr/bin/env bash
# The store engines and the chat bus under load, side by side in one run: starts a PostgreSQL and a
# Redis on loopback in a temporary folder, runs the "cluster-load" benchmark, stops both again.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/setup.sh
source scripts/lib/servers.sh
ensure_packages postgresql redis-server || exit 1
root=$(mktemp -d)
chmod 755 "$root"
trap 'stop_redis "$root/redis"; stop_postgres "$root/pg"; rm -rf "$root"' EXIT
pg_port=$(free_port)
start_postgres "$root/pg" "$pg_port"
redis_port=$(free_port)
start_redis "$root/redis" "$redis_port"
export BENCH_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=pellamoor;Database=postgres"
export BENCH_REDIS="redis://127.0.0.1:$redis_port"
dotnet run -c Release --project bench/Pellamoor.Benchmarks -- cluster-load
