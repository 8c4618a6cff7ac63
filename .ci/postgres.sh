# Sourced by .ci/run and the server benchmark: a throwaway PostgreSQL cluster on a loopback port,
# in a temporary folder, for the store tests. pg_start installs PostgreSQL (apt) only when it is
# missing and exports CASCADE_TEST_POSTGRES; pg_stop stops the cluster and removes its folder.

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }

pg_start() {
  PG_BIN=$(pg_bin)
  if [ -z "$PG_BIN" ]; then
    echo "postgres: installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    { apt-get update -qq && apt-get install -y -qq postgresql >/dev/null; } || { echo "postgres: install failed"; return 1; }
    PG_BIN=$(pg_bin)
  fi
  PG_DIR=$(mktemp -d /tmp/cascade-pg.XXXXXX)
  PG_RUN=()
  # The server refuses to run as root; it runs as the postgres user then, in a folder it owns.
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres
    chown postgres "$PG_DIR"
    PG_RUN=(runuser -u postgres --)
  fi
  "${PG_RUN[@]}" "$PG_BIN/initdb" -D "$PG_DIR/data" -U cascade --auth=trust -E UTF8 --locale=C.UTF-8 >"$PG_DIR/initdb.log" 2>&1 \
    || { cat "$PG_DIR/initdb.log"; return 1; }
  local port
  for port in $(shuf -i 40000-59999 -n 8); do
    if "${PG_RUN[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 30 \
         -o "-p $port -k $PG_DIR -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null 2>&1; then
      PG_PORT=$port
      export CASCADE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=cascade;Database=postgres"
      echo "postgres: throwaway cluster on 127.0.0.1:$port"
      return 0
    fi
  done
  echo "postgres: the cluster did not start"; tail -20 "$PG_DIR/server.log" 2>/dev/null
  return 1
}

pg_stop() {
  [ -n "${PG_DIR:-}" ] || return 0
  "${PG_RUN[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1
  rm -rf "$PG_DIR"
  unset PG_DIR CASCADE_TEST_POSTGRES
}
