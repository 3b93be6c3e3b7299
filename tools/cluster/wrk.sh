#!/usr/bin/env bash
# Throughput of the cluster that up.sh started, measured with wrk: logins and spends through the front end and on
# one of its instances directly, as ratios to one instance alone on a standalone PostgreSQL (default settings,
# fsync on, no replication) started here for the comparison and stopped after. All on loopback ports.
#   tools/cluster/wrk.sh [SECONDS] [CONNECTIONS] [ROUNDS]      (defaults 10, 64 and 3)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
. "$here/common.sh"
S=$CLUSTER_STATE
seconds=${1:-10}
connections=${2:-64}
rounds=${3:-3}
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

targets=("one instance, standalone PostgreSQL|http://127.0.0.1:$app_port"
         "one cluster instance (app1) directly|http://127.0.0.1:$APP1_PORT"
         "cluster front end ($(app_names | wc -l) instances)|http://127.0.0.1:$WEB_FRONT")
echo "wrk: $connections connections, 4 threads, $seconds s a phase, $rounds rounds (medians), $(nproc) cores," \
  "load average $(cut -d' ' -f1-3 /proc/loadavg)"
# The rounds interleave the targets, so that a busy spell of the shared machine falls on all of them alike.
results="$b/results"
for round in $(seq 1 "$rounds"); do
  for kind in login spend; do
    for target in "${targets[@]}"; do
      echo "${target%|*}|$kind|$(measure "${target#*|}" "$kind")" >> "$results"
    done
  done
done
/usr/bin/python3 - "$results" <<'PY'
import statistics, sys
rows = {}
for line in open(sys.argv[1]):
    target, kind, figures = line.rstrip("\n").split("|")
    rps, p50, p99, bad = figures.split()
    rows.setdefault((kind, target), []).append((float(rps), p50, p99, int(bad)))
print(f"{'target':40} {'kind':6} {'req/s':>9} {'p50':>8} {'p99':>8} {'non-2xx':>8} {'ratio':>6}   (each round's req/s)")
for kind in ("login", "spend"):
    base = None
    for (k, target), runs in rows.items():
        if k != kind:
            continue
        ordered = sorted(runs)
        rps, p50, p99, _ = ordered[len(ordered) // 2]
        base = base or rps
        print(f"{target:40} {kind:6} {rps:9.0f} {p50:>8} {p99:>8} {sum(r[3] for r in runs):8d} {rps / base:6.2f}"
              f"   ({', '.join(f'{r[0]:.0f}' for r in runs)})")
PY
