# Sourced by .ci/run: starts the sound server the device tests use.
# PostgreSQL is started by the backend tests' own fixture (a throwaway cluster).
if [ -x .ci/pulse.sh ]; then source .ci/pulse.sh; fi

# Redis for the realtime node tests: a throwaway server on a free loopback port, nothing kept on disk.
if command -v redis-server >/dev/null 2>&1 && [ -z "${VELLIO_TEST_REDIS:-}" ]; then
  redis_dir="$(mktemp -d)"
  for _ in $(seq 1 20); do
    redis_port=$(( 20000 + RANDOM % 20000 ))
    (exec 3<>"/dev/tcp/127.0.0.1/$redis_port") 2>/dev/null && continue   # taken
    redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --dir "$redis_dir" \
      --daemonize yes --pidfile "$redis_dir/redis.pid" --logfile "$redis_dir/redis.log" || continue
    for _ in $(seq 1 50); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done
    if redis-cli -p "$redis_port" ping >/dev/null 2>&1; then export VELLIO_TEST_REDIS="127.0.0.1:$redis_port"; break; fi
  done
  trap 'kill "$(cat "$redis_dir/redis.pid" 2>/dev/null)" 2>/dev/null; rm -rf "$redis_dir"' EXIT
fi
