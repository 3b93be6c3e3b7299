#!/usr/bin/env bash
# The chaos test against the cluster up.sh started (see chaos.py for what it does and counts).
#   tools/cluster/up.sh && tools/cluster/chaos.sh [--warmup 8] [--gap 8] [--workers 32] ...; tools/cluster/down.sh
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
. "$here/common.sh"
[ -s "$CLUSTER_STATE/ports.env" ] && live_pid "$CLUSTER_STATE/haproxy-web.pid" >/dev/null \
  || { echo "chaos: no cluster running under $CLUSTER_STATE (start it with tools/cluster/up.sh)" >&2; exit 2; }
exec /usr/bin/python3 "$here/chaos.py" --state "$CLUSTER_STATE" "$@"
