#!/usr/bin/env bash
# Throughput of the cluster that up.sh started, measured with wrk: logins and spends through the front end and on
# one of its instances directly, as ratios to one instance alone on a standalone PostgreSQL (default settings,
# fsync on, no replication) started here for the comparison and stopped after. All on loopback ports.
#   tools/cluster/wrk.sh [SECONDS] [CONNECTIONS]      (defaults 10 and 64)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
. "$here/common.sh"
S=$CLUSTER_STATE
seconds=${1:-10}
connections=${2:-64}
[ -s "$S/ports.env" ] && live_pid "$S/haproxy-web.pid" >/dev/null \
  || { echo "wrk: no cluster running under $S (start it with tools/cluster/up.sh)" >&2; exit 2; }
command -v wrk >/dev/null || { apt-get install -y -qq wrk >/dev/null 2>&1 || { echo "wrk: cannot install wrk" >&2; exit 1; }; }
. "$S/ports.env"
PGBIN=$(pg_bin)
b="$S/bench"
free_port() { /usr/bin/python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

stop_baseline() {
  local pid
  pid=$(live_pid "$b/server.pid" || true)
  [ -n "$pid" ] && kill "$pid" 2>/dev/null
  [ -d "$b/data" ] && setpriv --reuid=postgres --regid=postgres --init-groups "$PGBIN/pg_ctl" -D "$b/data" -m fast -w stop >/dev/null 2>&1
  rm -rf "$b"
}
trap stop_baseline EXIT
stop_baseline
mkdir -p "$b" && chown postgres: "$b"
pg_port=$(free_port) app_port=$(free_port)
setpriv --reuid=postgres --regid=postgres --init-groups "$PGBIN/initdb" -D "$b/data" -A trust -U postgres -E UTF8 >/dev/null
setpriv --reuid=postgres --regid=postgres --init-groups "$PGBIN/pg_ctl" -D "$b/data" -l "$b/postgres.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $b -c max_connections=200" start >/dev/null
baseline_connection="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres;Timeout=3;Command Timeout=5;Keepalive=5"
setsid bash -c 'echo $$ > "$0"; exec "$@"' "$b/server.pid" "$S/server/Wavekeeper.AccountServer" \
  --urls="http://127.0.0.1:$app_port" --ConnectionStrings:Accounts="$baseline_connection" \
  --Account:RateLimitPermits=0 --Account:LogKey=bench >"$b/server.log" 2>&1 </dev/null &
for _ in $(seq 100); do curl -fsS -m 1 "http://127.0.0.1:$app_port/health" >/dev/null 2>&1 && break; sleep 0.2; done

# The accounts wrk-0 … wrk-999: registered by a login each, then given a million uses.
prepare() {  # URL PSQL-PORT DATABASE
  /usr/bin/python3 - "$1" <<'PY'
import http.client, sys, urllib.parse
url = urllib.parse.urlsplit(sys.argv[1])
connection = http.client.HTTPConnection(url.hostname, url.port, timeout=10)
for i in range(1000):
    connection.request("GET", f"/orvane/login.php?username=wrk-{i}&ID=wrk-device-{i}")
    body = connection.getresponse().read().decode()
    if not body.startswith(" 登录成功|"):
        sys.exit(f"registration of wrk-{i} failed: {body!r}")
PY
  psql -X -q -h 127.0.0.1 -p "$2" -U postgres -d "$3" -c "UPDATE accounts SET uses = 1000000 WHERE username LIKE 'wrk-%'"
}
prepare "http://127.0.0.1:$app_port" "$pg_port" postgres
prepare "http://127.0.0.1:$WEB_FRONT" "$DB_FRONT" wavekeeper

measure() {  # URL KIND -> "requests/s p50 p99 non-2xx"
  local out
  out=$(wrk -t4 -c"$connections" -d"${seconds}s" --latency -s "$here/wrk.lua" "$1" -- "$2")
  echo "$out" | awk '
    /Requests\/sec/ { rps = $2 }
    /^ +50%/ { p50 = $2 } /^ +99%/ { p99 = $2 }
    /Non-2xx/ { bad = $NF }
    END { printf "%s %s %s %s\n", rps, p50, p99, bad == "" ? 0 : bad }'
}

echo "wrk: $connections connections, 4 threads, $seconds s a phase, $(nproc) cores (shared)"
printf '%-40s %-6s %10s %8s %8s %8s %7s\n' target kind "req/s" p50 p99 non-2xx ratio
for kind in login spend; do
  read -r base_rps p50 p99 bad < <(measure "http://127.0.0.1:$app_port" "$kind")
  printf '%-40s %-6s %10s %8s %8s %8s %7s\n' "one instance, standalone PostgreSQL" "$kind" "$base_rps" "$p50" "$p99" "$bad" 1.00
  for target in "one cluster instance (app1) directly|http://127.0.0.1:$APP1_PORT" \
                "cluster front end ($(app_names | wc -l) instances)|http://127.0.0.1:$WEB_FRONT"; do
    read -r rps p50 p99 bad < <(measure "${target#*|}" "$kind")
    printf '%-40s %-6s %10s %8s %8s %8s %7.2f\n' "${target%|*}" "$kind" "$rps" "$p50" "$p99" "$bad" \
      "$(awk -v a="$rps" -v b="$base_rps" 'BEGIN { print a / b }')"
  done
done
