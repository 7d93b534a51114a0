# Shared by test.sh and scripts/cluster.sh: a PostgreSQL and a Redis from the system's packages,
# each in a folder of its own, listening on a loopback port only, with no service manager involved.

# free_port — prints a TCP port nothing listens on now.
free_port() {
  python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

# pg_bin NAME — the path of a PostgreSQL server program (Debian keeps them out of PATH).
pg_bin() {
  if command -v "$1" >/dev/null 2>&1; then
    command -v "$1"
    return 0
  fi
  local found
  found=$(ls -d /usr/lib/postgresql/*/bin/"$1" 2>/dev/null | sort -V | tail -n 1)
  [ -n "$found" ] && echo "$found"
}

# as_server_user CMD… — PostgreSQL refuses to run as root: as root, run CMD as the postgres user.
as_server_user() {
  if [ "$(id -u)" -eq 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

# start_postgres DIR PORT — creates a cluster in DIR (user "pellamoor", trusted on loopback only)
# and starts it on 127.0.0.1:PORT. Returns non-zero, saying why, when it cannot.
start_postgres() {
  local dir=$1 port=$2 initdb pg_ctl
  initdb=$(pg_bin initdb) && pg_ctl=$(pg_bin pg_ctl) || {
    echo "PostgreSQL's initdb/pg_ctl are not installed (Debian: postgresql)." >&2
    return 1
  }
  mkdir -p "$dir"
  [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
  as_server_user "$initdb" -D "$dir/data" -U pellamoor -A trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 || {
    echo "initdb failed (see $dir/initdb.log)." >&2
    return 1
  }
  as_server_user "$pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
    -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$dir -c max_connections=400 ${PG_EXTRA_OPTIONS:-}" \
    start >/dev/null || {
    echo "PostgreSQL did not start (see $dir/server.log)." >&2
    return 1
  }
}

# stop_postgres DIR — stops the cluster started in DIR, at once.
stop_postgres() {
  local pg_ctl
  pg_ctl=$(pg_bin pg_ctl) || return 0
  [ -f "$1/data/postmaster.pid" ] && as_server_user "$pg_ctl" -D "$1/data" -m fast -w stop >/dev/null 2>&1
  return 0
}

# start_redis DIR PORT — starts a Redis on 127.0.0.1:PORT keeping nothing on disk.
start_redis() {
  local dir=$1 port=$2
  command -v redis-server >/dev/null 2>&1 || {
    echo "redis-server is not installed (Debian: redis-server)." >&2
    return 1
  }
  mkdir -p "$dir"
  redis-server --bind 127.0.0.1 --port "$port" --save '' --appendonly no --dir "$dir" \
    --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" || return 1
  local i
  for i in $(seq 50); do
    redis-cli -p "$port" ping >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  echo "Redis did not start (see $dir/redis.log)." >&2
  return 1
}

# stop_redis DIR — stops the Redis started in DIR.
stop_redis() {
  [ -f "$1/redis.pid" ] && kill "$(cat "$1/redis.pid")" 2>/dev/null
  return 0
}
