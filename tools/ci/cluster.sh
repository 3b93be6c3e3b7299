#!/usr/bin/env bash
# The account service's cluster (tools/cluster: etcd, Patroni, HAProxy, account-server instances) through a short
# chaos run: fails on any lost or doubled spend, or when writes do not come back after the primary is killed.
# Everything runs in a state folder of its own and is stopped on exit.
set -u
cd "$(dirname "$0")/../.."
export CLUSTER_STATE
trap 'tools/cluster/down.sh >/dev/null 2>&1' EXIT
t0=$SECONDS
# Starting the cluster is the set-up, not what is tested: a start that fails shows its logs and is tried once
# more on a fresh state folder (a Patroni bootstrap on a loaded machine has been seen to miss its time).
for attempt in 1 2; do
  CLUSTER_STATE=$(mktemp -d /tmp/wavekeeper-cluster-ci.XXXXXX)
  if timeout 300 tools/cluster/up.sh; then break; fi
  echo "cluster: up.sh failed (attempt $attempt); the last lines of its logs:"
  for log in "$CLUSTER_STATE"/*.log "$CLUSTER_STATE"/*/*.log; do
    [ -s "$log" ] && { echo "--- ${log#"$CLUSTER_STATE"/}"; tail -8 "$log"; }
  done
  tools/cluster/down.sh >/dev/null 2>&1
  [ "$attempt" -eq 2 ] && exit 1
done
timeout 240 tools/cluster/chaos.sh --warmup 4 --gap 4 --seconds 90 --failover-limit 45
status=$?
tools/cluster/down.sh || status=1
echo "cluster chaos run: $((SECONDS - t0)) s"
exit $status
