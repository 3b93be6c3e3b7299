#!/usr/bin/env bash
# The account service's cluster (tools/cluster: etcd, Patroni, HAProxy, account-server instances) through a short
# chaos run: fails on any lost or doubled spend, or when writes do not come back after the primary is killed.
# Everything runs in a state folder of its own and is stopped on exit.
set -u
cd "$(dirname "$0")/../.."
CLUSTER_STATE=$(mktemp -d /tmp/wavekeeper-cluster-ci.XXXXXX)
export CLUSTER_STATE
trap 'tools/cluster/down.sh >/dev/null 2>&1' EXIT
t0=$SECONDS
timeout 300 tools/cluster/up.sh || { echo "cluster: up.sh failed"; exit 1; }
timeout 240 tools/cluster/chaos.sh --warmup 4 --gap 4 --seconds 90 --failover-limit 45
status=$?
tools/cluster/down.sh || status=1
echo "cluster chaos run: $((SECONDS - t0)) s"
exit $status
