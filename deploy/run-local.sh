#!/usr/bin/env bash
# The whole cluster on this machine, on loopback, with one command: Redis, a PostgreSQL server of its own, three
# realtime nodes, two score service instances behind HAProxy (deploy/haproxy/haproxy.cfg). Prints the addresses,
# then runs until Ctrl-C, which stops everything and removes its temporary folder.
#
#   deploy/run-local.sh [--no-build]
#
# Ports start at BOWLING_LOCAL_PORT (default 47200): the balancer on +0, its statistics on +1, the score
# instances on +11 and +12, the realtime nodes' UDP edges on +21..+23, Redis on +30, PostgreSQL on +31.
# Needs the .NET SDK and Debian's redis-server, haproxy and postgresql; as root the database runs as the
# postgres account.
#
# The three realtime nodes form one cluster through the Redis (Realtime:Cluster:Redis); the script waits until
# node 1's name service lists all three. The portal's tickets are signed with a key made for this run only, the
# same for the realtime nodes (Realtime:TicketKey) and the score instances (Portal:TicketKey).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

base=${BOWLING_LOCAL_PORT:-47200}
front=$base stats=$((base + 1)) redis_port=$((base + 30)) pg_port=$((base + 31))
score_ports=($((base + 11)) $((base + 12)))
realtime_ports=($((base + 21)) $((base + 22)) $((base + 23)))

need() { command -v "$1" >/dev/null || { echo "run-local: $1 is not installed ($2)" >&2; exit 1; }; }
need dotnet "the .NET 10 SDK"
need redis-server "apt-get install redis-server"
need haproxy "apt-get install haproxy"
need curl "apt-get install curl"
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ] || { echo "run-local: PostgreSQL's server is not installed (apt-get install postgresql)" >&2; exit 1; }

if [ "${1:-}" != "--no-build" ]; then
  echo "building the services (Release)..."
  dotnet build src/ScoreService -c Release -v q -nologo
  dotnet build src/Realtime.Server -c Release -v q -nologo
fi
score_dll=$repo/src/ScoreService/bin/Release/net10.0/Bowling.ScoreService.dll
realtime_dll=$repo/src/Realtime.Server/bin/Release/net10.0/Bowling.Realtime.Server.dll
[ -f "$score_dll" ] && [ -f "$realtime_dll" ] || { echo "run-local: build first (run without --no-build)" >&2; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/bowling-local.XXXXXX")
chmod 755 "$work"
mkdir -p "$work/logs"
pids=()
stopped=0

stop() {
  [ $stopped = 1 ] && return
  stopped=1
  # Whatever read the output may have gone with the Ctrl-C: a failed write must not end the script before the rest.
  trap '' PIPE
  echo 2>/dev/null || true
  echo "stopping..." 2>/dev/null || true
  for ((i = ${#pids[@]} - 1; i >= 0; i--)); do kill -TERM "${pids[i]}" 2>/dev/null || true; done
  for _ in $(seq 50); do
    alive=0
    for pid in "${pids[@]}"; do kill -0 "$pid" 2>/dev/null && alive=1; done
    [ $alive = 0 ] && break
    sleep 0.2
  done
  for pid in "${pids[@]}"; do kill -KILL "$pid" 2>/dev/null || true; done
  rm -rf "$work"
  echo "stopped" 2>/dev/null || true
}
trap stop EXIT
trap 'exit 130' INT TERM

# Starts a program in the background with its output in logs/NAME.log, in a session of its own so that the
# terminal's Ctrl-C reaches only this script, which then stops everything in order.
start() {
  local name=$1; shift
  setsid "$@" >"$work/logs/$name.log" 2>&1 &
  pids+=($!)
}

# Waits up to 30 s for a check to pass.
wait_for() {
  local what=$1; shift
  for _ in $(seq 150); do "$@" >/dev/null 2>&1 && return 0; sleep 0.2; done
  echo "run-local: $what did not come up; its log:" >&2
  tail -20 "$work/logs/$what.log" >&2 || true
  exit 1
}

start redis redis-server --bind 127.0.0.1 --port "$redis_port" --save "" --appendonly no --dir "$work"
wait_for redis redis-cli -p "$redis_port" ping

as_postgres=()
if [ "$(id -u)" = 0 ]; then
  as_postgres=(runuser -u postgres --)
  mkdir -p "$work/pg" && chown postgres:postgres "$work/pg"
fi
"${as_postgres[@]}" "$pg_bin/initdb" -D "$work/pg" -U postgres --auth=trust --no-sync >"$work/logs/initdb.log" 2>&1
start postgres "${as_postgres[@]}" "$pg_bin/postgres" -D "$work/pg" -c listen_addresses=127.0.0.1 -p "$pg_port" \
  -c unix_socket_directories="$work/pg"
wait_for postgres "$pg_bin/pg_isready" -h 127.0.0.1 -p "$pg_port"

# One key for the run, handed over in the environment (not on a command line that ps shows).
ticket_key=$(head -c 32 /dev/urandom | base64 -w0)

for i in 0 1 2; do
  start "realtime-$((i + 1))" env BOWLING_Realtime__TicketKey="$ticket_key" \
    dotnet "$realtime_dll" --port "${realtime_ports[i]}" --bind 127.0.0.1 --redis "127.0.0.1:$redis_port"
done

for i in 0 1; do
  start "score-$((i + 1))" env \
    BOWLING_ConnectionStrings__Postgres="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres" \
    BOWLING_ConnectionStrings__Redis="127.0.0.1:$redis_port" \
    BOWLING_ForwardedHeaders__KnownProxies=127.0.0.1 \
    BOWLING_Portal__TicketKey="$ticket_key" \
    dotnet "$score_dll" --urls "http://127.0.0.1:${score_ports[i]}"
done
for i in 1 2; do wait_for "score-$i" curl -fs "http://127.0.0.1:${score_ports[i - 1]}/healthz"; done

start haproxy env BOWLING_SCORE_FRONT="127.0.0.1:$front" BOWLING_STATS="127.0.0.1:$stats" \
  BOWLING_SCORE_1="127.0.0.1:${score_ports[0]}" BOWLING_SCORE_2="127.0.0.1:${score_ports[1]}" \
  haproxy -f deploy/haproxy/haproxy.cfg -db
wait_for haproxy curl -fs "http://127.0.0.1:$front/healthz"

for i in 0 1 2; do
  wait_for "realtime-$((i + 1))" dotnet "$realtime_dll" status --port "${realtime_ports[i]}" --bind 127.0.0.1
done
# One cluster, not three nodes side by side: node 1's name service names every node once the membership settled.
all_named() {
  [ "$(dotnet "$realtime_dll" nodes --port "${realtime_ports[0]}" --bind 127.0.0.1 | sort | tr '\n' ' ')" = \
    "$(printf '127.0.0.1:%s\n' "${realtime_ports[@]}" | sort | tr '\n' ' ')" ]
}
wait_for realtime-1 all_named

cat <<EOF

The cluster runs (logs in $work/logs):
  score service, through HAProxy   http://127.0.0.1:$front/   (statistics: http://127.0.0.1:$stats/stats)
  score instances                  http://127.0.0.1:${score_ports[0]}/  http://127.0.0.1:${score_ports[1]}/
  realtime nodes (UDP), one cluster 127.0.0.1:${realtime_ports[0]}  127.0.0.1:${realtime_ports[1]}  127.0.0.1:${realtime_ports[2]}
  Redis                            127.0.0.1:$redis_port
  PostgreSQL                       Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres
Play on it:
  dotnet run --project src/Desktop -- --WebBaseAddress http://127.0.0.1:$front/ --RealtimeAddress 127.0.0.1:${realtime_ports[0]}
Ctrl-C stops everything.
EOF

# Until Ctrl-C, or until one of them ends by itself; either way the EXIT trap stops the rest.
interrupted=0
trap 'interrupted=1' INT TERM
wait -n "${pids[@]}" || true
if [ $interrupted = 0 ]; then
  kept="${TMPDIR:-/tmp}/bowling-local-logs.$$"
  cp -r "$work/logs" "$kept" 2>/dev/null || true
  echo "run-local: a process ended by itself; its logs are kept in $kept" >&2
  exit 1
fi
