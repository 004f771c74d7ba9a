# Sourced by .ci/run: a throwaway Redis on a free loopback port for the rooms store tests and the two-node test.
# Sets BRICKVOLLEY_TEST_REDIS and defines stop_redis for the exit trap.

if ! command -v redis-server >/dev/null 2>&1; then
  echo "installing: redis-server"
  $SUDO apt-get update
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y --no-install-recommends redis-server
fi

redis_dir="$(mktemp -d /tmp/bv-redis.XXXXXX)"
redis_port=""
stop_redis() {
  if [ -n "$redis_port" ]; then
    redis-cli -p "$redis_port" shutdown nosave >/dev/null 2>&1 || { [ -f "$redis_dir/redis.pid" ] && kill "$(cat "$redis_dir/redis.pid")"; } || true
  fi
  rm -rf "$redis_dir"
}

for _ in $(seq 1 20); do
  candidate=$((20000 + RANDOM % 30000))
  # A free port: nothing answers a connection there.
  (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null && continue
  redis-server --port "$candidate" --bind 127.0.0.1 --daemonize yes --save '' --appendonly no \
    --dir "$redis_dir" --pidfile "$redis_dir/redis.pid" --logfile "$redis_dir/redis.log" || continue
  for _ in $(seq 1 50); do
    if redis-cli -p "$candidate" ping >/dev/null 2>&1; then redis_port=$candidate; break; fi
    sleep 0.1
  done
  [ -n "$redis_port" ] && break
done
[ -n "$redis_port" ] || { echo "redis: did not start"; cat "$redis_dir/redis.log" 2>/dev/null; exit 1; }
export BRICKVOLLEY_TEST_REDIS="127.0.0.1:$redis_port"
echo "redis: throwaway server on $BRICKVOLLEY_TEST_REDIS"
