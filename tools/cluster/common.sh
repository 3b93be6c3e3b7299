# Shared by up.sh, down.sh and chaos.sh: where the cluster keeps its state, and how its processes are tracked.
# Every process the cluster runs has a pid file under the state folder; nothing is found or stopped by name.

CLUSTER_STATE=${CLUSTER_STATE:-/tmp/wavekeeper-cluster}
CLUSTER_SCOPE=wavekeeper
PG_NODES="pg1 pg2 pg3"
ETCD_MEMBERS="etcd1 etcd2 etcd3"

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }

# The pid in a pid file, when that process is still alive (a zombie, dead but not yet reaped, is not).
live_pid() {
  local file=$1 pid state
  [ -s "$file" ] || return 1
  pid=$(head -1 "$file")
  [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null || return 1
  state=$(sed 's/.*) //' "/proc/$pid/stat" 2>/dev/null | cut -d' ' -f1)
  [ -n "$state" ] && [ "$state" != Z ] && echo "$pid"
}

# A node's postmaster, from the pid file PostgreSQL itself keeps in its data folder.
postmaster_pid() { live_pid "$CLUSTER_STATE/$1/data/postmaster.pid"; }

# The instances' names: app1 … appN, as up.sh started them.
app_names() {
  local count
  count=$(grep -c '^APP[0-9]*_PORT=' "$CLUSTER_STATE/ports.env" 2>/dev/null) || true
  seq -f 'app%g' 1 "${count:-0}"
}
