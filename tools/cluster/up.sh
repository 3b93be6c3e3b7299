#!/usr/bin/env bash
# Starts the account service's cluster on this machine, all on loopback ports, all state under $CLUSTER_STATE
# (default /tmp/wavekeeper-cluster):
#   - etcd, three members (Patroni's consensus store);
#   - PostgreSQL on three nodes managed by Patroni, synchronous replication: a commit is acknowledged once it is
#     on the primary and on its synchronous standby, and only that standby may be promoted;
#   - HAProxy "db": one port that always leads to the current primary (Patroni's REST check /primary);
#   - $CLUSTER_INSTANCES account-server instances (default 3) on that port;
#   - HAProxy "web": the front end the game talks to, balancing over the instances.
# Run again, it starts whatever is no longer running (the chaos test uses this to heal the cluster) and keeps the
# rest (and the number of instances chosen the first time). Needs root (it runs PostgreSQL and Patroni as the postgres user). Stop it all with down.sh.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
. "$here/common.sh"
instances=${CLUSTER_INSTANCES:-3}
S=$(realpath -m "$CLUSTER_STATE")  # absolute: each process starts in its own folder

say() { echo "cluster: $*"; }
fail() { echo "cluster: $*" >&2; exit 1; }
[ "$(id -u)" -eq 0 ] || fail "run as root (PostgreSQL and Patroni are started as the postgres user)"

# --- packages, for a fresh machine --------------------------------------------------------------------------
need=""
command -v etcd >/dev/null || need="$need etcd-server"
command -v etcdctl >/dev/null || need="$need etcd-client"
command -v patroni >/dev/null || need="$need patroni"
/usr/bin/python3 -c 'import etcd' 2>/dev/null || need="$need python3-etcd"
command -v haproxy >/dev/null || need="$need haproxy"
[ -n "$(pg_bin)" ] || need="$need postgresql"
command -v psql >/dev/null || need="$need postgresql-client"
command -v curl >/dev/null || need="$need curl"
if [ -n "$need" ]; then
  say "installing$need"
  for attempt in 1 2 3 4 5 6; do   # another apt-get may hold the lock for a while
    if (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $need) >/tmp/wavekeeper-cluster-apt.log 2>&1; then
      break
    fi
    [ "$attempt" -eq 6 ] && { tail -20 /tmp/wavekeeper-cluster-apt.log; fail "apt-get install failed"; }
    sleep 10
  done
  # The packages start their own default services; the cluster runs its own processes instead.
  for unit in etcd patroni haproxy postgresql; do
    systemctl stop "$unit" >/dev/null 2>&1 || true
  done
  pg_lsclusters -h 2>/dev/null | awk '$4 == "online" { print $1, $2 }' | while read -r version name; do
    pg_ctlcluster "$version" "$name" stop >/dev/null 2>&1 || true
  done
fi
PGBIN=$(pg_bin)
[ -n "$PGBIN" ] || fail "no PostgreSQL server binaries under /usr/lib/postgresql"
id postgres >/dev/null 2>&1 || fail "no postgres user (it comes with the postgresql package)"

# --- ports: chosen once, kept for restarts ------------------------------------------------------------------
mkdir -p "$S"
chmod 755 "$S"
if [ ! -s "$S/ports.env" ]; then
  names="WEB_FRONT DB_FRONT"
  for m in 1 2 3; do names="$names ETCD${m}_CLIENT ETCD${m}_PEER PG${m}_PORT PG${m}_REST"; done
  for i in $(seq 1 "$instances"); do names="$names APP${i}_PORT"; done
  /usr/bin/python3 - $names > "$S/ports.env.new" <<'EOF'
import random, socket, sys
# Below the kernel's range of ephemeral ports, so that no outgoing connection takes a killed process's port before
# it restarts; every socket is held until all are chosen, so no two names get the same port.
low = int(open("/proc/sys/net/ipv4/ip_local_port_range").read().split()[0])
held = []
for name in sys.argv[1:]:
    while True:
        s = socket.socket()
        try:
            s.bind(("127.0.0.1", random.randrange(max(1024, low - 12000), low)))
            break
        except OSError:
            s.close()
    held.append(s)
    print(f"{name}={s.getsockname()[1]}")
EOF
  mv "$S/ports.env.new" "$S/ports.env"
fi
. "$S/ports.env"
instances=$(app_names | wc -l)   # as many as when the ports were chosen

# Starts a command in its own session, output to NAME.log, its pid in NAME.pid; skipped when already running.
# With AS_POSTGRES=1 it runs as the postgres user.
start() {
  local dir=$1 name=$2; shift 2
  if live_pid "$dir/$name.pid" >/dev/null; then return 0; fi
  local as=()
  if [ "${AS_POSTGRES:-0}" -eq 1 ]; then
    as=(setpriv --reuid=postgres --regid=postgres --init-groups env HOME="$dir")
  fi
  # The inner shell writes its own pid and then becomes the command, so the pid file names the real process. It
  # starts in its own folder: the folder up.sh was started from may be closed to the postgres user (Patroni's
  # worker processes change to the working folder and die when they may not).
  setsid "${as[@]}" bash -c 'cd "$1" || exit 1; echo $$ > "$0"; shift; exec "$@"' "$dir/$name.pid" "$dir" "$@" \
    >>"$dir/$name.log" 2>&1 </dev/null &
  for _ in $(seq 50); do [ -s "$dir/$name.pid" ] && return 0; sleep 0.1; done
  fail "$name did not start (see $dir/$name.log)"
}

wait_for() {  # SECONDS WHAT COMMAND...
  local limit=$1 what=$2; shift 2
  local t0=$SECONDS
  until "$@" >/dev/null 2>&1; do
    [ $((SECONDS - t0)) -lt "$limit" ] || fail "$what not ready after $limit s"
    sleep 0.5
  done
}

# --- etcd ---------------------------------------------------------------------------------------------------
initial_cluster="etcd1=http://127.0.0.1:$ETCD1_PEER,etcd2=http://127.0.0.1:$ETCD2_PEER,etcd3=http://127.0.0.1:$ETCD3_PEER"
etcd_endpoints="127.0.0.1:$ETCD1_CLIENT,127.0.0.1:$ETCD2_CLIENT,127.0.0.1:$ETCD3_CLIENT"
echo "$etcd_endpoints" > "$S/etcd-endpoints"
for m in 1 2 3; do
  d="$S/etcd$m"
  mkdir -p "$d"
  client_var="ETCD${m}_CLIENT" peer_var="ETCD${m}_PEER"
  # A member restarted on its data folder rejoins; the initial-cluster flags only matter the first time.
  start "$d" etcd etcd --name "etcd$m" --data-dir "$d/data" \
    --listen-client-urls "http://127.0.0.1:${!client_var}" --advertise-client-urls "http://127.0.0.1:${!client_var}" \
    --listen-peer-urls "http://127.0.0.1:${!peer_var}" --initial-advertise-peer-urls "http://127.0.0.1:${!peer_var}" \
    --initial-cluster "$initial_cluster" --initial-cluster-state new --initial-cluster-token "$CLUSTER_SCOPE" \
    --heartbeat-interval 100 --election-timeout 1000 --log-level warn
done
wait_for 30 "etcd" etcdctl --endpoints="$etcd_endpoints" --command-timeout=2s endpoint health --cluster
say "etcd: 3 members on $etcd_endpoints"

# --- PostgreSQL under Patroni -------------------------------------------------------------------------------
for m in 1 2 3; do
  d="$S/pg$m"
  mkdir -p "$d"
  chown postgres: "$d"
  port_var="PG${m}_PORT" rest_var="PG${m}_REST"
  # ttl 20 (Patroni's least): a dead primary's leader lock lapses within 20 s, and a replica takes over at its
  # next loop (loop_wait 1). Synchronous mode: Patroni names one synchronous standby and promotes only it, so
  # no acknowledged commit is lost in a failover.
  cat > "$d/patroni.yml" <<EOF
scope: $CLUSTER_SCOPE
name: pg$m
log:
  level: WARNING
restapi:
  listen: 127.0.0.1:${!rest_var}
  connect_address: 127.0.0.1:${!rest_var}
etcd3:
  hosts: $etcd_endpoints
bootstrap:
  dcs:
    ttl: 20
    loop_wait: 1
    retry_timeout: 5
    maximum_lag_on_failover: 1048576
    synchronous_mode: true
    postgresql:
      use_pg_rewind: true
      remove_data_directory_on_rewind_failure: true
      remove_data_directory_on_diverged_timelines: true
      parameters:
        max_connections: 200
        synchronous_commit: "on"
        wal_keep_size: 256MB
  initdb:
    - encoding: UTF8
    - auth: trust
postgresql:
  listen: 127.0.0.1:${!port_var}
  connect_address: 127.0.0.1:${!port_var}
  data_dir: $d/data
  bin_dir: $PGBIN
  pgpass: $d/pgpass
  authentication:
    superuser: {username: postgres, password: postgres}
    replication: {username: replicator, password: replicator}
    rewind: {username: postgres, password: postgres}
  parameters:
    unix_socket_directories: $d
  pg_hba:
    - local all all trust
    - host all all 127.0.0.1/32 trust
    - host replication all 127.0.0.1/32 trust
watchdog:
  mode: off
EOF
  chown postgres: "$d/patroni.yml"
  AS_POSTGRES=1 start "$d" patroni patroni "$d/patroni.yml"
done

# --- HAProxy "db": the current primary ------------------------------------------------------------------------
cat > "$S/haproxy-db.cfg" <<EOF
global
  maxconn 2000
defaults
  mode tcp
  timeout connect 2s
  timeout client 30m
  timeout server 30m
  timeout check 1s
listen primary
  bind 127.0.0.1:$DB_FRONT
  # OPTIONS: Patroni answers with no body, which the check need not read.
  option httpchk OPTIONS /primary
  http-check expect status 200
  # A node that stops being the primary has its open sessions cut, so no client keeps writing to it.
  default-server inter 500ms fall 2 rise 1 on-marked-down shutdown-sessions
  server pg1 127.0.0.1:$PG1_PORT check port $PG1_REST
  server pg2 127.0.0.1:$PG2_PORT check port $PG2_REST
  server pg3 127.0.0.1:$PG3_PORT check port $PG3_REST
EOF
start "$S" haproxy-db haproxy -db -f "$S/haproxy-db.cfg"

psql_front() {
  psql -X -q -t -A -h 127.0.0.1 -p "$DB_FRONT" -U postgres -d "${2:-postgres}" -c "$1"
}
writable() { [ "$(psql_front 'SELECT pg_is_in_recovery()')" = f ]; }
wait_for 90 "a PostgreSQL primary behind port $DB_FRONT" writable
if [ "$(psql_front "SELECT 1 FROM pg_database WHERE datname = 'wavekeeper'")" != 1 ]; then
  psql_front "CREATE DATABASE wavekeeper"
fi
# Two replicas streaming, one of them synchronous: the cluster is whole.
whole() {
  [ "$(psql_front "SELECT count(*) FILTER (WHERE state = 'streaming') || ' ' || count(*) FILTER (WHERE sync_state = 'sync') FROM pg_stat_replication")" = "2 1" ]
}
wait_for 120 "two streaming replicas, one synchronous" whole
say "PostgreSQL: 3 nodes under Patroni, primary behind 127.0.0.1:$DB_FRONT"

# --- account-server instances -------------------------------------------------------------------------------
server="$S/server/Wavekeeper.AccountServer"
if [ ! -x "$server" ]; then
  say "publishing the account server"
  dotnet publish "$repo/src/AccountServer" -c Release -o "$S/server" -nologo -v q >"$S/publish.log" 2>&1 \
    || { tail -30 "$S/publish.log"; fail "dotnet publish failed"; }
fi
# Short timeouts: during a failover a request fails fast (503) instead of holding its connection.
connection="Host=127.0.0.1;Port=$DB_FRONT;Username=postgres;Database=wavekeeper;Timeout=3;Command Timeout=5;Keepalive=5"
echo "$connection" > "$S/connection-string"
[ -s "$S/log-key" ] || od -An -tx1 -N16 /dev/urandom | tr -d ' \n' > "$S/log-key"
for i in $(seq 1 "$instances"); do
  d="$S/app$i"
  mkdir -p "$d"
  port_var="APP${i}_PORT"
  # All players reach the instances through the web front end's one address: the per-address limit would
  # throttle them all together, so it is off here.
  start "$d" server "$server" --urls="http://127.0.0.1:${!port_var}" \
    --ConnectionStrings:Accounts="$connection" --Account:RateLimitPermits=0 --Account:LogKey="$(cat "$S/log-key")"
done
for i in $(seq 1 "$instances"); do
  port_var="APP${i}_PORT"
  wait_for 60 "account server app$i" curl -fsS -m 2 "http://127.0.0.1:${!port_var}/health"
done

# --- HAProxy "web": the front end -----------------------------------------------------------------------------
{
  cat <<EOF
global
  maxconn 4000
defaults
  mode http
  timeout connect 2s
  timeout client 30s
  timeout server 15s
  timeout check 1s
frontend accounts
  bind 127.0.0.1:$WEB_FRONT
  default_backend instances
backend instances
  balance roundrobin
  # The player's address, for a server that reads X-Forwarded-For from this proxy.
  option forwardfor
  # Retried on another instance only when the connection could not be made: the request never reached one.
  # A request that reached an instance is never sent twice (a spend is not idempotent).
  retries 2
  retry-on conn-failure
  option redispatch
  # Alive is answering at all: /health is 503 while the database fails over, and the instances still reply then.
  option httpchk GET /health
  http-check expect rstatus ^(200|503)$
  default-server inter 500ms fall 2 rise 1
EOF
  for i in $(seq 1 "$instances"); do
    port_var="APP${i}_PORT"
    echo "  server app$i 127.0.0.1:${!port_var} check"
  done
} > "$S/haproxy-web.cfg"
start "$S" haproxy-web haproxy -db -f "$S/haproxy-web.cfg"
wait_for 30 "the front end" curl -fsS -m 2 "http://127.0.0.1:$WEB_FRONT/health"
say "$instances account-server instances behind http://127.0.0.1:$WEB_FRONT/ (state in $S)"
