#!/usr/bin/env bash
# The deployment on one machine without containers: PostgreSQL, Redis, two backends behind nginx (TLS, sign-ins
# limited per address), two realtime nodes and Prometheus, each a plain process under one state folder. The ports
# and per-instance settings are the systemd units' env files (../systemd/*.env); the shared settings and secrets
# are made once from ../systemd/vellio.env.example into STATE/vellio.env (mode 0600) and never printed.
#
#   deploy/local/vellio-local.sh start|check|status|stop|clean
#
# Settings (environment):
#   VELLIO_LOCAL_DIR          state folder (default /var/lib/vellio-local as root, else ~/.local/state/vellio-local)
#   VELLIO_LOCAL_PORT_OFFSET  added to every port of the layout, to run beside other services (default 0)
#   VELLIO_LOCAL_BIND         address players reach the proxy and the realtime nodes at (default 127.0.0.1)
#   VELLIO_LOCAL_USER         user the services run as when started by root (default vellio, made if missing)
#   VELLIO_LOCAL_CONFIGURATION  build configuration published (default Release)
set -euo pipefail

HERE="$(cd "$(dirname "$0")" && pwd)"
REPO="$(cd "$HERE/../.." && pwd)"
SYSTEMD="$HERE/../systemd"
if [ "$(id -u)" = 0 ]; then
  STATE="${VELLIO_LOCAL_DIR:-/var/lib/vellio-local}"
  RUN_USER="${VELLIO_LOCAL_USER:-vellio}"
else
  STATE="${VELLIO_LOCAL_DIR:-${XDG_STATE_HOME:-$HOME/.local/state}/vellio-local}"
  RUN_USER="$(id -un)"
fi
OFFSET="${VELLIO_LOCAL_PORT_OFFSET:-0}"
BIND="${VELLIO_LOCAL_BIND:-127.0.0.1}"
CONFIGURATION="${VELLIO_LOCAL_CONFIGURATION:-Release}"
APP="$STATE/app"
START_LIMIT=120

say() { echo "vellio-local: $*"; }
die() { echo "vellio-local: $*" >&2; exit 1; }

# the layout: the systemd env files' ports, moved by the offset
env_value() { sed -n "s/^$2=//p" "$1" | tail -1; }
port() { echo $(( $1 + OFFSET )); }
BACKEND_1_PORT=$(port "$(env_value "$SYSTEMD/backend-1.env" VELLIO_BACKEND_PORT)")
BACKEND_2_PORT=$(port "$(env_value "$SYSTEMD/backend-2.env" VELLIO_BACKEND_PORT)")
REALTIME_1_PORT=$(port "$(env_value "$SYSTEMD/realtime-1.env" VELLIO_REALTIME_PORT)")
REALTIME_2_PORT=$(port "$(env_value "$SYSTEMD/realtime-2.env" VELLIO_REALTIME_PORT)")
REALTIME_1_METRICS=$(port "$(env_value "$SYSTEMD/realtime-1.env" VELLIO_METRICS_PORT)")
REALTIME_2_METRICS=$(port "$(env_value "$SYSTEMD/realtime-2.env" VELLIO_METRICS_PORT)")
PROXY_PORT=$(port 5080)
INTERNAL_PORT=$(port 8080)
PG_PORT=$(port 5432)
REDIS_PORT=$(port 6379)
PROMETHEUS_PORT=$(port 9090)

# every service runs as the service user, never as root
if [ "$(id -u)" = 0 ]; then AS_USER=(setpriv --reuid="$RUN_USER" --regid="$RUN_USER" --init-groups --); else AS_USER=(); fi
as_user() { "${AS_USER[@]}" "$@"; }

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }

need_tools() {
  local missing=()
  [ -n "$(pg_bin)" ] || missing+=(postgresql)
  command -v redis-server >/dev/null || missing+=(redis-server)
  command -v nginx >/dev/null || missing+=(nginx-light)
  command -v openssl >/dev/null || missing+=(openssl)
  command -v curl >/dev/null || missing+=(curl)
  command -v dotnet >/dev/null || missing+=("the .NET SDK")
  [ ${#missing[@]} -eq 0 ] || die "missing: ${missing[*]} (apt-get install postgresql redis-server nginx-light openssl curl prometheus)"
  command -v prometheus >/dev/null || say "no prometheus on this machine: its step is left out; 'check' scrapes every /metrics itself"
}

# exports NAME=VALUE lines as systemd's EnvironmentFile reads them (no shell quoting; ';' is part of the value)
load_env() {
  local name value line
  while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in ''|\#*) continue ;; esac
    name="${line%%=*}"; value="${line#*=}"
    export "$name=$value"
  done < "$1"
}

pidfile() { echo "$STATE/run/$1.pid"; }
alive() { [ -f "$(pidfile "$1")" ] && kill -0 "$(cat "$(pidfile "$1")")" 2>/dev/null; }

# starts a long-running process in its own session, its pid in STATE/run/NAME.pid, its output in STATE/log/NAME.log
start_bg() {
  local name="$1"; shift
  if alive "$name"; then say "$name already runs"; echo 0 > "$STATE/run/$name.from"; return; fi
  # where this start's lines begin, so that a line of an earlier run is not taken for this one's
  stat -c %s "$STATE/log/$name.log" 2>/dev/null > "$STATE/run/$name.from" || echo 0 > "$STATE/run/$name.from"
  setsid sh -c 'echo $$ > "$0"; exec "$@"' "$(pidfile "$name")" "$@" >>"$STATE/log/$name.log" 2>&1 </dev/null &
}

# waits until NAME's log has a line matching PATTERN, failing when the process ends first
wait_log() {
  local name="$1" pattern="$2" i from
  from="$(cat "$STATE/run/$name.from" 2>/dev/null || echo 0)"
  for ((i = 0; i < START_LIMIT * 5; i++)); do
    grep -q -- "$pattern" < <(tail -c +"$((from + 1))" "$STATE/log/$name.log" 2>/dev/null) && return 0
    if [ $i -gt 5 ] && ! alive "$name"; then tail -20 "$STATE/log/$name.log" >&2; die "$name ended before '$pattern'"; fi
    sleep 0.2
  done
  tail -20 "$STATE/log/$name.log" >&2
  die "$name did not print '$pattern' within $START_LIMIT s"
}

make_user() {
  [ "$(id -u)" = 0 ] || return 0
  id "$RUN_USER" >/dev/null 2>&1 || useradd --system --home-dir /nonexistent --shell /usr/sbin/nologin "$RUN_USER"
}

publish() {
  local n
  for n in backend-1 backend-2 realtime-1 realtime-2; do
    if alive "$n"; then say "$n runs: $APP is not published again (stop first to run a new build)"; return; fi
  done
  say "publishing Vellio.Server ($CONFIGURATION) to $APP"
  dotnet publish "$REPO/src/Vellio.Server" -c "$CONFIGURATION" -o "$APP" -v quiet -nologo >"$STATE/log/publish.log" 2>&1 \
    || { tail -30 "$STATE/log/publish.log" >&2; die "publish failed"; }
}

# STATE/vellio.env: the example with every CHANGE-ME a new random key, the database on the local PostgreSQL
make_secrets() {
  local f="$STATE/vellio.env"
  [ -f "$f" ] && return 0
  say "making keys in $f (mode 0600; never printed)"
  umask 077
  local db_password; db_password="$(openssl rand -hex 24)"
  grep -v '^VELLIO_DB=\|^VELLIO_PUBLIC_ADDRESS=\|^VELLIO_REDIS=' "$SYSTEMD/vellio.env.example" > "$f.new"
  while grep -q 'CHANGE-ME' "$f.new"; do
    sed -i "0,/CHANGE-ME/s||$(openssl rand -base64 32 | tr -d '\n')|" "$f.new"
  done
  {
    echo "VELLIO_DB=postgres:Host=127.0.0.1;Port=$PG_PORT;Database=vellio;Username=vellio;Password=$db_password"
    echo "VELLIO_DB_PASSWORD=$db_password"
    echo "VELLIO_PUBLIC_ADDRESS=$BIND"
    echo "VELLIO_REDIS=127.0.0.1:$REDIS_PORT"
    # players are sent to the first node; the second is reached with the game's --realtime HOST:PORT
    echo "VELLIO_TITLE_DATA=MasterServerPortUDP=$REALTIME_1_PORT"
  } >> "$f.new"
  mv "$f.new" "$f"
  umask 022
}

# a CA of this deployment and a server certificate for the proxy; STATE/tls/trust.pem is the system's roots
# plus that CA, for a game on this machine (SSL_CERT_FILE=STATE/tls/trust.pem)
make_tls() {
  local d="$STATE/tls"
  [ -f "$d/server.pem" ] && return 0
  say "making a certificate for $BIND in $d"
  mkdir -p "$d"
  openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -days 825 -subj "/CN=Vellio local CA" \
    -addext "basicConstraints=critical,CA:TRUE" -addext "keyUsage=critical,keyCertSign,cRLSign" \
    -keyout "$d/ca.key" -out "$d/ca.pem" 2>/dev/null
  local san="IP:127.0.0.1,DNS:localhost"
  [ "$BIND" != 127.0.0.1 ] && [ "$BIND" != 0.0.0.0 ] && san="$san,IP:$BIND"
  openssl req -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -subj "/CN=$BIND" -keyout "$d/server.key" -out "$d/server.csr" 2>/dev/null
  printf 'subjectAltName=%s\nextendedKeyUsage=serverAuth\nbasicConstraints=CA:FALSE\n' "$san" > "$d/server.ext"
  openssl x509 -req -in "$d/server.csr" -CA "$d/ca.pem" -CAkey "$d/ca.key" -CAcreateserial -days 397 -extfile "$d/server.ext" \
    -out "$d/server.pem" 2>/dev/null
  cat /etc/ssl/certs/ca-certificates.crt "$d/ca.pem" > "$d/trust.pem" 2>/dev/null || cp "$d/ca.pem" "$d/trust.pem"
  rm -f "$d/server.csr" "$d/server.ext"
  chmod 600 "$d/ca.key" "$d/server.key"
}

fill() { # template → file, @NAMES@ replaced
  sed -e "s|@STATE@|$STATE|g" -e "s|@BACKEND_1_PORT@|$BACKEND_1_PORT|g" -e "s|@BACKEND_2_PORT@|$BACKEND_2_PORT|g" \
      -e "s|@REALTIME_1_METRICS@|$REALTIME_1_METRICS|g" -e "s|@REALTIME_2_METRICS@|$REALTIME_2_METRICS|g" \
      -e "s|@PROXY_BIND@|$BIND|g" -e "s|@PROXY_PORT@|$PROXY_PORT|g" -e "s|@INTERNAL_PORT@|$INTERNAL_PORT|g" "$1" > "$2"
}

start_postgres() {
  local bin; bin="$(pg_bin)"
  if [ ! -f "$STATE/pg/PG_VERSION" ]; then
    say "PostgreSQL: a new cluster in $STATE/pg"
    as_user "$bin/initdb" -D "$STATE/pg" -U postgres -E UTF8 --auth-local=trust --auth-host=scram-sha-256 >"$STATE/log/initdb.log" 2>&1 \
      || { tail "$STATE/log/initdb.log" >&2; die "initdb failed"; }
  fi
  if ! as_user "$bin/pg_ctl" -D "$STATE/pg" status >/dev/null 2>&1; then
    as_user "$bin/pg_ctl" -D "$STATE/pg" -l "$STATE/log/postgres.log" -w -t "$START_LIMIT" \
      -o "-p $PG_PORT -c listen_addresses=127.0.0.1 -c unix_socket_directories=$STATE/run -c unix_socket_permissions=0700" start >/dev/null
  fi
  # the vellio role and database, its password read from stdin (never on a command line)
  local psql=("$bin/psql" -h "$STATE/run" -p "$PG_PORT" -U postgres -d postgres -v ON_ERROR_STOP=1 -q)
  local password; password="$(env_value "$STATE/vellio.env" VELLIO_DB_PASSWORD)"
  printf "SELECT 'CREATE ROLE vellio LOGIN' WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'vellio')\\\\gexec\nALTER ROLE vellio PASSWORD '%s';\nSELECT 'CREATE DATABASE vellio OWNER vellio' WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = 'vellio')\\\\gexec\n" "$password" \
    | as_user "${psql[@]}" >/dev/null
  say "PostgreSQL on 127.0.0.1:$PG_PORT"
}

start_redis() {
  cat > "$STATE/redis/redis.conf" <<EOF
bind 127.0.0.1
port $REDIS_PORT
protected-mode yes
dir $STATE/redis
save ""
appendonly no
daemonize no
EOF
  start_bg redis "${AS_USER[@]}" redis-server "$STATE/redis/redis.conf"
  wait_log redis "Ready to accept connections"
  say "Redis on 127.0.0.1:$REDIS_PORT"
}

# Vellio.Server with the shared settings and the instance's env file, as the systemd unit starts it
start_vellio() {
  local name="$1" instance_env="$2"; shift 2
  (
    load_env "$STATE/vellio.env"
    load_env "$instance_env"
    local v
    for v in VELLIO_BACKEND_PORT VELLIO_REALTIME_PORT VELLIO_METRICS_PORT; do
      [ -n "${!v:-}" ] && export "$v=$(( ${!v} + OFFSET ))"
    done
    export HOME="$STATE/home" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
    unset VELLIO_DB_PASSWORD
    start_bg "$name" "${AS_USER[@]}" "$APP/Vellio.Server" "$@"
  )
}

start_backends() {
  for i in 1 2; do
    start_vellio "backend-$i" "$SYSTEMD/backend-$i.env" --role backend --bind 127.0.0.1 --trusted-proxy 127.0.0.1 --log-requests true
    # the first one migrates and seeds the database; the second finds it done
    wait_log "backend-$i" "backend at "
    say "backend $i on 127.0.0.1:$(port "$(env_value "$SYSTEMD/backend-$i.env" VELLIO_BACKEND_PORT)")"
  done
}

start_nginx() {
  fill "$HERE/nginx.conf.in" "$STATE/nginx/nginx.conf"
  as_user nginx -t -q -e "$STATE/log/nginx-error.log" -p "$STATE/nginx" -c "$STATE/nginx/nginx.conf"
  if alive nginx; then as_user nginx -e "$STATE/log/nginx-error.log" -p "$STATE/nginx" -c "$STATE/nginx/nginx.conf" -s reload; return; fi
  start_bg nginx "${AS_USER[@]}" nginx -e "$STATE/log/nginx-error.log" -p "$STATE/nginx" -c "$STATE/nginx/nginx.conf" -g "daemon off;"
  local i
  for ((i = 0; i < START_LIMIT * 5; i++)); do
    curl -fsS --cacert "$STATE/tls/ca.pem" "https://127.0.0.1:$PROXY_PORT/health" >/dev/null 2>&1 && break
    alive nginx || { tail "$STATE/log/nginx.log" "$STATE/log/nginx-error.log" >&2; die "nginx ended"; }
    sleep 0.2
  done
  say "nginx: https://$BIND:$PROXY_PORT for players, http://127.0.0.1:$INTERNAL_PORT for the realtime nodes"
}

start_realtime() {
  local redis=()
  local help; help="$("$APP/Vellio.Server" --help 2>/dev/null || true)"
  if grep -q -- '--redis' <<<"$help"; then redis=(--redis "127.0.0.1:$REDIS_PORT"); else
    say "this build of Vellio.Server has no --redis yet: the nodes start without the shared directory (each holds its own rooms)"
  fi
  for i in 1 2; do
    start_vellio "realtime-$i" "$SYSTEMD/realtime-$i.env" --role realtime --backend "http://127.0.0.1:$INTERNAL_PORT" \
      --realtime-bind "$BIND" --bind 127.0.0.1 "${redis[@]}"
    wait_log "realtime-$i" "metrics at "
  done
  say "realtime nodes on UDP $BIND:$REALTIME_1_PORT and $BIND:$REALTIME_2_PORT (metrics 127.0.0.1:$REALTIME_1_METRICS, :$REALTIME_2_METRICS)"
}

start_prometheus() {
  command -v prometheus >/dev/null || return 0
  fill "$HERE/prometheus.yml.in" "$STATE/prometheus/prometheus.yml"
  start_bg prometheus "${AS_USER[@]}" prometheus --config.file="$STATE/prometheus/prometheus.yml" --storage.tsdb.path="$STATE/prometheus/data" \
    --web.listen-address="127.0.0.1:$PROMETHEUS_PORT"
  wait_log prometheus "Server is ready to receive web requests"
  say "Prometheus on http://127.0.0.1:$PROMETHEUS_PORT"
}

start() {
  need_tools
  make_user
  mkdir -p "$STATE"/{run,log,home,pg,redis,nginx,prometheus}
  chmod 700 "$STATE/pg" "$STATE/run"
  make_secrets
  publish
  make_tls
  # the services own their folders; the keys file and the published server stay root's
  if [ "$(id -u)" = 0 ]; then
    chown "$RUN_USER:" "$STATE"
    chown -R "$RUN_USER:" "$STATE"/{run,log,home,pg,redis,nginx,prometheus,tls}
  fi
  start_postgres
  start_redis
  start_backends
  start_nginx
  start_realtime
  start_prometheus
  say "up. A game on this machine:"
  say "  SSL_CERT_FILE=$STATE/tls/trust.pem dotnet run --project src/Vellio -- --server https://$BIND:$PROXY_PORT"
}

# whether URL answers with a line matching PATTERN (read whole first: grep -q would cut a long answer short)
serves() { local body; body="$(curl -fsS "$1" 2>/dev/null)" || return 1; grep -q -- "$2" <<<"$body"; }

check() {
  local ok=0
  curl -fsS --cacert "$STATE/tls/ca.pem" "https://127.0.0.1:$PROXY_PORT/health" >/dev/null && say "proxy /health: ok" || { say "proxy /health: FAILED"; ok=1; }
  local code; code="$(curl -s -o /dev/null -w '%{http_code}' --cacert "$STATE/tls/ca.pem" "https://127.0.0.1:$PROXY_PORT/metrics")"
  [ "$code" = 404 ] && say "proxy /metrics to players: refused (404)" || { say "proxy /metrics to players: $code, should be 404"; ok=1; }
  for p in "$BACKEND_1_PORT" "$BACKEND_2_PORT"; do
    serves "http://127.0.0.1:$p/metrics" '^# TYPE vellio_backend_requests_total' && say "backend :$p/metrics: ok" || { say "backend :$p/metrics: FAILED"; ok=1; }
  done
  for p in "$REALTIME_1_METRICS" "$REALTIME_2_METRICS"; do
    serves "http://127.0.0.1:$p/metrics" '^vellio_realtime_players ' && say "realtime :$p/metrics: ok" || { say "realtime :$p/metrics: FAILED"; ok=1; }
  done
  redis-cli -p "$REDIS_PORT" ping 2>/dev/null | grep -q PONG && say "redis: ok" || { say "redis: FAILED"; ok=1; }
  if alive prometheus; then
    # it scrapes every 5 s: a target just started shows up within a few scrapes
    local n=0 i
    for ((i = 0; i < 30; i++)); do
      n="$(curl -fsS "http://127.0.0.1:$PROMETHEUS_PORT/api/v1/query?query=up" 2>/dev/null | grep -o '"value":\[[^]]*"1"\]' | wc -l || true)"
      [ "$n" = 4 ] && break
      sleep 1
    done
    [ "$n" = 4 ] && say "prometheus: 4 of 4 targets up" || { say "prometheus: $n of 4 targets up"; ok=1; }
  fi
  return $ok
}

status() {
  for n in redis backend-1 backend-2 nginx realtime-1 realtime-2 prometheus; do
    if alive "$n"; then say "$n: running (pid $(cat "$(pidfile "$n")"))"; else say "$n: stopped"; fi
  done
  as_user "$(pg_bin)/pg_ctl" -D "$STATE/pg" status >/dev/null 2>&1 && say "postgres: running" || say "postgres: stopped"
}

stop() {
  local n pid i
  for n in prometheus realtime-2 realtime-1 nginx backend-2 backend-1 redis; do
    alive "$n" || { rm -f "$(pidfile "$n")"; continue; }
    pid="$(cat "$(pidfile "$n")")"
    kill -TERM "$pid" 2>/dev/null || true
    for ((i = 0; i < 150; i++)); do kill -0 "$pid" 2>/dev/null || break; sleep 0.2; done
    kill -0 "$pid" 2>/dev/null && kill -KILL "$pid" 2>/dev/null
    rm -f "$(pidfile "$n")"
    say "$n stopped"
  done
  if [ -f "$STATE/pg/PG_VERSION" ] && as_user "$(pg_bin)/pg_ctl" -D "$STATE/pg" status >/dev/null 2>&1; then
    as_user "$(pg_bin)/pg_ctl" -D "$STATE/pg" -m fast -w stop >/dev/null && say "postgres stopped"
  fi
}

case "${1:-}" in
  start) start ;;
  check) check ;;
  status) status ;;
  stop) stop ;;
  clean) stop; rm -rf "$STATE"; say "removed $STATE" ;;
  *) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
