#!/usr/bin/env bash
# Stops everything up.sh started (each process by the pid in its pid file) and removes the state folder.
# --keep leaves the folder (logs, data) in place.
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
. "$here/common.sh"
S=$CLUSTER_STATE
keep=0
[ "${1:-}" = --keep ] && keep=1
[ -d "$S" ] || { echo "cluster: nothing under $S"; exit 0; }

# Each process was started in a session of its own: signal the whole group, so children go with it.
# PostgreSQL's postmaster leads a session of its own too (Patroni detaches it), so it is stopped on its own.
stop_group() {  # SIGNAL PID
  kill "-$1" -- "-$2" 2>/dev/null || kill "-$1" "$2" 2>/dev/null || true
}

pids_of() {  # the live pids of these tracked processes (files relative to the state folder)
  local f
  for f in "$@"; do live_pid "$S/$f" || true; done
}

stop_tier() {  # SIGNAL TIMEOUT FILES...: SIGNAL, then SIGKILL whatever is left after TIMEOUT seconds
  local signal=$1 limit=$2; shift 2
  local pids pid t0=$SECONDS
  pids=$(pids_of "$@")
  [ -n "$pids" ] || return 0
  for pid in $pids; do stop_group "$signal" "$pid"; done
  while [ -n "$(pids_of "$@")" ] && [ $((SECONDS - t0)) -lt "$limit" ]; do sleep 0.2; done
  for pid in $(pids_of "$@"); do stop_group KILL "$pid"; done
  sleep 0.2
}

apps=""
for d in "$S"/app*/; do [ -d "$d" ] && apps="$apps $(basename "$d")/server.pid"; done
nodes="" postmasters="" members=""
for n in $PG_NODES; do nodes="$nodes $n/patroni.pid"; postmasters="$postmasters $n/data/postmaster.pid"; done
for m in $ETCD_MEMBERS; do members="$members $m/etcd.pid"; done

stop_tier TERM 5 haproxy-web.pid $apps
# Patroni stops its PostgreSQL on SIGTERM; a postmaster left behind (its Patroni killed) gets SIGINT, PostgreSQL's
# fast shutdown (SIGTERM would wait for its clients to leave).
stop_tier TERM 20 $nodes
stop_tier INT 10 $postmasters
stop_tier TERM 5 haproxy-db.pid
stop_tier TERM 5 $members

left=$(pids_of haproxy-web.pid haproxy-db.pid $apps $nodes $postmasters $members | tr '\n' ' ')
if [ -n "${left// /}" ]; then
  echo "cluster: still running after down: $left" >&2
  exit 1
fi
if [ "$keep" -eq 1 ]; then
  echo "cluster: stopped; state kept in $S"
else
  rm -rf "$S"
  echo "cluster: stopped and $S removed"
fi
