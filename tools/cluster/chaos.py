#!/usr/bin/python3
"""Chaos test of the cluster that up.sh started: spends and logins through the web front end while the PostgreSQL
primary node, then an account-server instance, then the etcd leader are killed with SIGKILL. Prints how many
spends were acknowledged, refused, unknown (no reply), how many the database holds, and how many were lost or
doubled; exits 1 on any lost or doubled spend, or when writes never came back.

A spend counts as
  acknowledged  the server replied with the count left;
  refused       the server itself replied that nothing was spent (its 503 text, for example);
  unknown       no reply from the server (time-out, cut connection, or the proxy's own error page).
lost = acknowledged - stored (when positive), doubled = stored - (acknowledged + unknown) (when positive).
Standard library only; loopback only; bounded in requests and in time."""

import argparse
import concurrent.futures
import http.client
import json
import os
import random
import signal
import subprocess
import sys
import threading
import time
import urllib.parse
import urllib.request

LOGIN = "/orvane/login.php"
SPEND = "/orvane/UseAD.php"
LOGIN_MARK = " 登录成功|"
GRANT = 1_000_000


def read_ports(state):
    ports = {}
    with open(os.path.join(state, "ports.env")) as f:
        for line in f:
            name, _, value = line.strip().partition("=")
            if value:
                ports[name] = int(value)
    return ports


def live_pid(path):
    try:
        with open(path) as f:
            pid = int(f.readline().strip())
        with open(f"/proc/{pid}/stat") as f:
            if f.read().rsplit(")", 1)[1].split()[0] == "Z":    # dead, not yet reaped
                return None
        return pid
    except (OSError, ValueError, IndexError):
        return None


def kill_group(pid):
    """SIGKILL a tracked process and its session's group (each was started in a session of its own)."""
    try:
        os.killpg(pid, signal.SIGKILL)
    except OSError:
        try:
            os.kill(pid, signal.SIGKILL)
        except OSError:
            pass


class Tally:
    def __init__(self):
        self.lock = threading.Lock()
        self.acked = 0
        self.refused = 0
        self.unknown = 0
        self.logins_ok = 0
        self.logins_failed = 0
        self.requests = 0
        self.other_refusals = {}
        self.ack_times = []         # (sent, replied) of every acknowledged spend


class Account:
    def __init__(self, name, device):
        self.name = name
        self.device = device
        self.lock = threading.Lock()
        self.acked = 0
        self.unknown = 0
        self.acked_lefts = []
        self.initial = None


class Client:
    """One keep-alive connection to the front end, remade after any failure."""

    def __init__(self, port, timeout):
        self.port = port
        self.timeout = timeout
        self.connection = None

    def get(self, path, name, device):
        query = urllib.parse.urlencode({"username": name, "ID": device})
        try:
            if self.connection is None:
                self.connection = http.client.HTTPConnection("127.0.0.1", self.port, timeout=self.timeout)
            self.connection.request("GET", f"{path}?{query}")
            response = self.connection.getresponse()
            body = response.read().decode("utf-8", "replace")
            plain = (response.getheader("Content-Type") or "").startswith("text/plain")
            if response.getheader("Connection", "").lower() == "close":
                self.close()
            return response.status, plain, body
        except (OSError, http.client.HTTPException):
            self.close()
            return None, False, ""

    def close(self):
        if self.connection is not None:
            self.connection.close()
        self.connection = None


def classify_spend(status, plain, body):
    if status == 200 and body.isdigit():
        return "acked"
    # The server's own reply (plain text) that nothing was spent; the proxy's pages are HTML.
    if status in (200, 429, 503) and plain:
        return "refused"
    return "unknown"


def worker(args, accounts, tally, stop, deadline):
    client = Client(args.port, args.timeout)
    rng = random.Random()
    while not stop.is_set() and time.monotonic() < deadline:
        with tally.lock:
            if tally.requests >= args.max_requests:
                break
            tally.requests += 1
        account = rng.choice(accounts)
        if rng.random() < args.login_share:
            status, _, body = client.get(LOGIN, account.name, account.device)
            with tally.lock:
                if status == 200 and body.startswith(LOGIN_MARK):
                    tally.logins_ok += 1
                else:
                    tally.logins_failed += 1
            continue
        sent = time.monotonic()
        status, plain, body = client.get(SPEND, account.name, account.device)
        replied = time.monotonic()
        kind = classify_spend(status, plain, body)
        with account.lock:
            if kind == "acked":
                account.acked += 1
                account.acked_lefts.append(int(body))
            elif kind == "unknown":
                account.unknown += 1
        with tally.lock:
            if kind == "acked":
                tally.acked += 1
                tally.ack_times.append((sent, replied))
            elif kind == "unknown":
                tally.unknown += 1
            else:
                tally.refused += 1
                if status != 503:
                    tally.other_refusals[body] = tally.other_refusals.get(body, 0) + 1
    client.close()


def uses_of(port, account, timeout, patience):
    """The account's uses left, read by a login; retried until the cluster answers or patience runs out."""
    client = Client(port, timeout)
    limit = time.monotonic() + patience
    try:
        while True:
            status, _, body = client.get(LOGIN, account.name, account.device)
            if status == 200 and body.startswith(LOGIN_MARK):
                return int(body[len(LOGIN_MARK):])
            if time.monotonic() > limit:
                raise RuntimeError(f"no login reply for {account.name}: {status} {body[:80]!r}")
            time.sleep(0.5)
    finally:
        client.close()


def read_all(args, accounts, patience):
    with concurrent.futures.ThreadPoolExecutor(8) as pool:
        return list(pool.map(lambda a: uses_of(args.port, a, args.timeout, patience), accounts))


def grant(args, account):
    server = os.path.join(args.state, "server", "Wavekeeper.AccountServer")
    with open(os.path.join(args.state, "connection-string")) as f:
        connection = f.read().strip()
    subprocess.run([server, "grant", account.name, str(GRANT), f"--ConnectionStrings:Accounts={connection}"],
                   check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=60)


def patroni_leader(ports):
    for node in (1, 2, 3):
        try:
            with urllib.request.urlopen(f"http://127.0.0.1:{ports[f'PG{node}_REST']}/cluster", timeout=2) as r:
                members = json.load(r)["members"]
            for member in members:
                if member.get("role") == "leader":
                    return member["name"]
        except (OSError, ValueError, KeyError):
            continue
    return None


def etcd_leader(state, ports):
    endpoints = ",".join(f"127.0.0.1:{ports[f'ETCD{m}_CLIENT']}" for m in (1, 2, 3))
    result = subprocess.run(["etcdctl", f"--endpoints={endpoints}", "--command-timeout=2s", "endpoint", "status",
                             "-w", "json"], capture_output=True, text=True, timeout=10)
    for entry in json.loads(result.stdout or "[]"):
        status = entry["Status"]
        if status["header"]["member_id"] == status["leader"]:
            port = int(entry["Endpoint"].rsplit(":", 1)[1])
            for m in (1, 2, 3):
                if ports[f"ETCD{m}_CLIENT"] == port:
                    return f"etcd{m}"
    return None


def children_of(pid):
    found = []
    for entry in os.listdir("/proc"):
        if entry.isdigit():
            try:
                with open(f"/proc/{entry}/stat") as f:
                    # The parent is the second field after the command, which is in parentheses.
                    if int(f.read().rsplit(")", 1)[1].split()[1]) == pid:
                        found.append(int(entry))
            except (OSError, ValueError, IndexError):
                continue
    return found


def kill_pg_node(state, node):
    """The whole node at once, as if its machine died: Patroni, the postmaster and every PostgreSQL process
    (each backend leads a session of its own, so no one group holds them). The postmaster is stopped first so
    that it starts no process while its children are listed."""
    patroni = live_pid(os.path.join(state, node, "patroni.pid"))
    postmaster = live_pid(os.path.join(state, node, "data", "postmaster.pid"))
    if patroni:
        kill_group(patroni)
    if postmaster:
        os.kill(postmaster, signal.SIGSTOP)
        for child in children_of(postmaster):
            kill_group(child)
        os.kill(postmaster, signal.SIGKILL)
    return patroni, postmaster


def first_ack_after(tally, moment):
    """When the first spend sent after `moment` was acknowledged (None: none yet)."""
    with tally.lock:
        replies = [replied for sent, replied in tally.ack_times if sent >= moment]
    return min(replies) if replies else None


def longest_gap(tally, start, end):
    """The longest time within [start, end] with no spend acknowledged."""
    with tally.lock:
        times = sorted(replied for _, replied in tally.ack_times if start <= replied <= end)
    points = [start] + times + [end]
    return max(b - a for a, b in zip(points, points[1:]))


def wait_writes_back(tally, moment, limit):
    while time.monotonic() < moment + limit:
        back = first_ack_after(tally, moment)
        if back is not None:
            return back - moment
        time.sleep(0.1)
    return None


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--state", default=os.environ.get("CLUSTER_STATE", "/tmp/wavekeeper-cluster"))
    parser.add_argument("--workers", type=int, default=32)
    parser.add_argument("--accounts", type=int, default=24)
    parser.add_argument("--login-share", type=float, default=0.2, help="share of requests that are logins")
    parser.add_argument("--warmup", type=float, default=8, help="seconds of load before the first kill")
    parser.add_argument("--gap", type=float, default=8, help="seconds between one recovery and the next kill")
    parser.add_argument("--failover-limit", type=float, default=60, help="seconds to wait for writes to return")
    parser.add_argument("--seconds", type=float, default=180, help="bound on the whole load phase")
    parser.add_argument("--max-requests", type=int, default=2_000_000)
    parser.add_argument("--timeout", type=float, default=10, help="seconds a request may wait for its reply")
    parser.add_argument("--no-heal", dest="heal", action="store_false",
                        help="leave the killed processes down (default: up.sh restarts them, counts are re-read)")
    args = parser.parse_args()
    ports = read_ports(args.state)
    args.port = ports["WEB_FRONT"]

    run = os.urandom(4).hex()      # names of at most 24 characters, new for each run
    accounts = [Account(f"chaos-{run}-{i}", f"chaos-device-{run}-{i}") for i in range(args.accounts)]
    read_all(args, accounts, patience=30)                       # registers them
    with concurrent.futures.ThreadPoolExecutor(8) as pool:
        list(pool.map(lambda a: grant(args, a), accounts))
    for account, uses in zip(accounts, read_all(args, accounts, patience=30)):
        account.initial = uses
    print(f"chaos: {args.accounts} accounts with {GRANT} uses each, {args.workers} clients through "
          f"http://127.0.0.1:{args.port}/ ({args.login_share:.0%} logins)", flush=True)

    tally = Tally()
    stop = threading.Event()
    started = time.monotonic()
    deadline = started + args.seconds
    threads = [threading.Thread(target=worker, args=(args, accounts, tally, stop, deadline), daemon=True)
               for _ in range(args.workers)]
    for t in threads:
        t.start()

    events = []
    ok = True

    def at(label):
        return f"{time.monotonic() - started:5.1f} s  {label}"

    time.sleep(args.warmup)
    leader = patroni_leader(ports)
    if leader is None:
        print(at("no PostgreSQL leader found"), flush=True)
        ok = False
    else:
        patroni_pid, postmaster_pid = kill_pg_node(args.state, leader)
        killed = time.monotonic()          # after the kill: a spend sent from now on cannot reach the dead node
        print(at(f"SIGKILL PostgreSQL primary {leader} (Patroni {patroni_pid}, postmaster {postmaster_pid})"),
              flush=True)
        back = wait_writes_back(tally, killed, args.failover_limit)
        new_leader = patroni_leader(ports)
        if back is None:
            print(at(f"writes not back after {args.failover_limit:.0f} s"), flush=True)
            ok = False
        else:
            print(at(f"writes back after {back:.1f} s (primary now {new_leader})"), flush=True)
        events.append(("PostgreSQL primary", back))

    if ok:
        time.sleep(args.gap)
        app_names = sorted(n for n in os.listdir(args.state) if n.startswith("app"))
        victim = app_names[len(app_names) // 2] if app_names else None
        pid = live_pid(os.path.join(args.state, victim, "server.pid")) if victim else None
        if pid:
            kill_group(pid)
            killed = time.monotonic()
            print(at(f"SIGKILL account server {victim} (pid {pid})"), flush=True)
            time.sleep(args.gap)
            back = wait_writes_back(tally, killed, args.failover_limit)
            gap = longest_gap(tally, killed, time.monotonic())
            print(at(f"longest pause in acknowledged spends since: {gap:.2f} s"), flush=True)
            events.append((f"account server {victim}", gap if back is not None else None))

        member = etcd_leader(args.state, ports)
        pid = live_pid(os.path.join(args.state, member, "etcd.pid")) if member else None
        if pid:
            kill_group(pid)
            killed = time.monotonic()
            print(at(f"SIGKILL etcd leader {member} (pid {pid})"), flush=True)
            time.sleep(args.gap)
            back = wait_writes_back(tally, killed, args.failover_limit)
            gap = longest_gap(tally, killed, time.monotonic())
            print(at(f"longest pause in acknowledged spends since: {gap:.2f} s; PostgreSQL primary "
                     f"{patroni_leader(ports)}"), flush=True)
            events.append((f"etcd leader {member}", gap if back is not None else None))
        else:
            print(at("no etcd leader found"), flush=True)

    stop.set()
    for t in threads:
        t.join(args.timeout + 5)
    load_seconds = time.monotonic() - started

    # Every reply is in: count what the database holds.
    finals = read_all(args, accounts, patience=args.failover_limit)
    stored = sum(a.initial - f for a, f in zip(accounts, finals))
    acked = sum(a.acked for a in accounts)
    unknown = sum(a.unknown for a in accounts)
    lost = sum(max(0, a.acked - (a.initial - f)) for a, f in zip(accounts, finals))
    doubled = sum(max(0, (a.initial - f) - a.acked - a.unknown) for a, f in zip(accounts, finals))
    # Each acknowledged spend named the count it left: two alike, or a final count above one, is a lost spend too.
    repeated = sum(len(a.acked_lefts) - len(set(a.acked_lefts)) for a in accounts)
    above = sum(1 for a, f in zip(accounts, finals) if a.acked_lefts and f > min(a.acked_lefts))

    print(f"chaos: {tally.requests} requests in {load_seconds:.1f} s: "
          f"{tally.logins_ok} logins answered, {tally.logins_failed} not")
    print(f"chaos: spends acknowledged {acked}, refused {tally.refused}, unknown {unknown}; "
          f"stored {stored}; lost {lost}, doubled {doubled}")
    if unknown:
        print(f"chaos: of the {unknown} unknown, {max(0, stored - acked)} were stored (committed, reply lost)")
    if tally.other_refusals:
        print(f"chaos: unexpected refusals: {tally.other_refusals}")
    if repeated or above:
        print(f"chaos: {repeated} repeated acknowledged counts, {above} accounts above an acknowledged count")
    for label, seconds in events:
        shown = "never back" if seconds is None else f"{seconds:.1f} s"
        what = "writes back after" if label == "PostgreSQL primary" else "longest pause in acknowledged spends"
        print(f"chaos: {label} killed: {what} {shown}")
    if args.heal:
        # The killed processes restart and rejoin (the old primary rewound to follow the new one); what was
        # stored must not change.
        healed = time.monotonic()
        heal = subprocess.run([os.path.join(os.path.dirname(os.path.abspath(__file__)), "up.sh")],
                              env=dict(os.environ, CLUSTER_STATE=args.state), capture_output=True, text=True)
        if heal.returncode != 0:
            print(f"chaos: up.sh could not heal the cluster:\n{heal.stdout}{heal.stderr}")
            ok = False
        else:
            after = read_all(args, accounts, patience=args.failover_limit)
            changed = sum(1 for f, g in zip(finals, after) if f != g)
            print(f"chaos: healed in {time.monotonic() - healed:.1f} s (killed processes restarted); "
                  f"{changed} accounts changed since")
            if changed:
                ok = False
    failover = next((s for label, s in events if label == "PostgreSQL primary"), None)
    print(f"chaos: failover time {'none' if failover is None else f'{failover:.1f} s'} (aim: 30 s)")
    if lost or doubled or repeated or above or not ok:
        print("chaos: FAILED")
        return 1
    print("chaos: passed")
    return 0


if __name__ == "__main__":
    sys.exit(main())
