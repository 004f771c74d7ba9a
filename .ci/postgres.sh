# Sourced by .ci/run: a throwaway PostgreSQL cluster on a free loopback port for the storage tests.
# Sets BRICKVOLLEY_TEST_POSTGRES and registers stop_postgres for the exit trap.

pg_bin=""
find_pg_bin() { pg_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"; }
find_pg_bin
if [ -z "$pg_bin" ] || [ ! -x "$pg_bin/initdb" ]; then
  echo "installing: postgresql"
  $SUDO apt-get update
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y --no-install-recommends postgresql
  find_pg_bin
fi

pg_dir="$(mktemp -d /tmp/bv-pg.XXXXXX)"
# A free loopback port: nothing answers a connection there.
pg_port=""
for _ in $(seq 1 50); do
  candidate=$((20000 + RANDOM % 30000))
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then pg_port=$candidate; break; fi
done
[ -n "$pg_port" ] || { echo "postgresql: no free port found"; exit 1; }

# initdb refuses to run as root: the cluster belongs to the postgres user when CI runs as root.
as_pg() {
  if [ "$(id -u)" -eq 0 ]; then su postgres -s /bin/sh -c "$1"; else sh -c "$1"; fi
}
if [ "$(id -u)" -eq 0 ]; then chown postgres "$pg_dir"; fi
chmod 700 "$pg_dir"

stop_postgres() {
  if [ -f "$pg_dir/data/postmaster.pid" ]; then
    as_pg "'$pg_bin/pg_ctl' -D '$pg_dir/data' -m immediate stop" >/dev/null 2>&1 || true
  fi
  rm -rf "$pg_dir"
}

as_pg "'$pg_bin/initdb' -D '$pg_dir/data' -A trust -U postgres" >"$pg_dir/initdb.log" 2>&1 \
  || { cat "$pg_dir/initdb.log"; exit 1; }
as_pg "'$pg_bin/pg_ctl' -D '$pg_dir/data' -o \"-p $pg_port -k '$pg_dir' -c listen_addresses=127.0.0.1\" -l '$pg_dir/pg.log' -w start" >/dev/null \
  || { cat "$pg_dir/pg.log"; exit 1; }
as_pg "'$pg_bin/createdb' -h 127.0.0.1 -p $pg_port -U postgres brickvolley_test"
export BRICKVOLLEY_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=brickvolley_test"
echo "postgresql: throwaway cluster on 127.0.0.1:$pg_port"
