#!/usr/bin/env bash
# Test hosts on one machine: network namespaces on a bridge, each with its own address, for tests of what crosses
# a network (a killed node, a slow link, a partition). Needs root and iproute2; nftables for partitions; tc's netem
# for delays (some kernels lack it: `delay` then exits 3 and the caller uses a user-space relay instead).
#
#   hosts.sh up RUN COUNT [TTL]     make hosts 1..COUNT (COUNT <= 30) for the run RUN ([a-z0-9]{1,8}); prints
#                                   "subnet 10.213.Y.0/24", "machine 10.213.Y.1" and "host I NAMESPACE ADDRESS" lines.
#                                   Everything is removed after TTL seconds (default 900) even if nobody calls down.
#   hosts.sh exec RUN I CMD...      run CMD inside host I (its pid is CMD's: ip netns exec replaces itself)
#   hosts.sh delay RUN I MS JITTER  add MS +- JITTER milliseconds to everything host I sends (netem)
#   hosts.sh undelay RUN I
#   hosts.sh partition RUN I J      drop every packet between hosts I and J (0 is the machine itself, on the bridge)
#   hosts.sh heal RUN I J
#   hosts.sh down RUN               end every process in the run's hosts and remove hosts, bridge and state
#   hosts.sh sweep                  down every run whose time is up or whose state is gone (left by a killed test)
#
# Names: namespaces "bwl<RUN>-<I>", the bridge "bwl<RUN>br", host ends of the links "bwl<RUN>v<I>", all prefixed "bwl"
# and unique per run, so runs in parallel never meet and a sweep finds every leftover.
set -euo pipefail

state_root=/run/bowling-hosts
max_hosts=30

die() { echo "hosts.sh: $*" >&2; exit 2; }

check_run() {
  [[ "$1" =~ ^[a-z0-9]{1,8}$ ]] || die "run name '$1' must be 1 to 8 of [a-z0-9]"
}

ns_of() { echo "bwl$1-$2"; }

host_address() {
  local run=$1 host=$2
  [ -f "$state_root/$run/subnet" ] || die "no run $run"
  local prefix; prefix=$(cat "$state_root/$run/subnet")
  if [ "$host" = 0 ]; then echo "$prefix.1"; else echo "$prefix.$((10 + host))"; fi
}

down() {
  local run=$1
  local dir="$state_root/$run"
  for ns in $(ip netns list 2>/dev/null | awk '{print $1}' | grep -E "^bwl$run-[0-9]+$" || true); do
    # TERM first so servers stop cleanly, then KILL whatever is left after two seconds.
    for pid in $(ip netns pids "$ns" 2>/dev/null || true); do kill -TERM "$pid" 2>/dev/null || true; done
    for _ in $(seq 20); do [ -z "$(ip netns pids "$ns" 2>/dev/null || true)" ] && break; sleep 0.1; done
    for pid in $(ip netns pids "$ns" 2>/dev/null || true); do kill -KILL "$pid" 2>/dev/null || true; done
    ip netns delete "$ns" 2>/dev/null || true
  done
  ip link delete "bwl${run}br" 2>/dev/null || true
  if [ -f "$dir/watchdog" ]; then
    local watchdog; watchdog=$(cat "$dir/watchdog")
    [ "$watchdog" != "$$" ] && [ "$watchdog" != "${BOWLING_HOSTS_WATCHDOG:-}" ] && kill -- "-$watchdog" 2>/dev/null || true
  fi
  rm -rf "$dir"
}

up() {
  local run=$1 count=$2 ttl=${3:-900}
  [[ "$count" =~ ^[0-9]+$ ]] && [ "$count" -ge 1 ] && [ "$count" -le $max_hosts ] || die "COUNT must be 1 to $max_hosts"
  [[ "$ttl" =~ ^[0-9]+$ ]] && [ "$ttl" -ge 1 ] && [ "$ttl" -le 3600 ] || die "TTL must be 1 to 3600 seconds"
  [ -e "$state_root/$run" ] && die "run $run exists"
  mkdir -p "$state_root"
  # Runs made at the same time must not pick the same subnet.
  exec 9>"$state_root/.lock"
  flock -w 10 9 || die "cannot lock $state_root"
  local taken third prefix=""
  taken=$(ip -4 -o addr show | awk '{print $4}'; cat "$state_root"/*/subnet 2>/dev/null || true)
  for ((third = 0; third < 256; third++)); do
    if ! grep -q "^10\.213\.$third\." <<<"$taken"; then prefix="10.213.$third"; break; fi
  done
  [ -n "$prefix" ] || die "no free subnet under 10.213.0.0/16"
  mkdir -p "$state_root/$run"
  echo "$prefix" >"$state_root/$run/subnet"
  echo "$(($(date +%s) + ttl))" >"$state_root/$run/deadline"
  flock -u 9
  # Whatever fails half-way is taken down again.
  trap 'down "$run"' ERR
  ip link add "bwl${run}br" type bridge
  ip addr add "$prefix.1/24" dev "bwl${run}br"
  ip link set "bwl${run}br" up
  echo "subnet $prefix.0/24"
  echo "machine $prefix.1"
  local i ns
  for ((i = 1; i <= count; i++)); do
    ns=$(ns_of "$run" "$i")
    ip netns add "$ns"
    ip link add "bwl${run}v$i" type veth peer name eth0 netns "$ns"
    ip link set "bwl${run}v$i" master "bwl${run}br" up
    ip -n "$ns" addr add "$prefix.$((10 + i))/24" dev eth0
    ip -n "$ns" link set lo up
    ip -n "$ns" link set eth0 up
    echo "host $i $ns $prefix.$((10 + i))"
  done
  trap - ERR
  # The time bound holds even when the caller dies: a detached watchdog takes the run down.
  setsid bash -c 'sleep "$1"; BOWLING_HOSTS_WATCHDOG=$$ exec "$2" down "$3"' watchdog "$ttl" "$(readlink -f "$0")" "$run" \
    </dev/null >/dev/null 2>&1 &
  echo $! >"$state_root/$run/watchdog"
}

partition_rules() {
  local ns=$1
  ip netns exec "$ns" nft -f - <<'EOF'
table inet bowling_partition {
  set peers { type ipv4_addr; }
  chain input { type filter hook input priority 0; ip saddr @peers drop; }
  chain output { type filter hook output priority 0; ip daddr @peers drop; }
}
EOF
}

# Drops at one end: on host I, or on J when I is the machine itself.
partition() {
  local run=$1 a=$2 b=$3 verb=$4
  [ "$a" = 0 ] && { a=$3; b=$2; }
  [ "$a" = 0 ] && die "a host cannot be partitioned from itself"
  local ns; ns=$(ns_of "$run" "$a")
  local peer; peer=$(host_address "$run" "$b")
  ip netns exec "$ns" nft list table inet bowling_partition >/dev/null 2>&1 || partition_rules "$ns"
  ip netns exec "$ns" nft "$verb" element inet bowling_partition peers "{ $peer }"
}

command=${1:-}
[ -n "$command" ] || die "usage: hosts.sh up|exec|delay|undelay|partition|heal|down|sweep ..."
shift
case "$command" in
  up) [ $# -ge 2 ] || die "usage: hosts.sh up RUN COUNT [TTL]"; check_run "$1"; up "$@" ;;
  exec)
    [ $# -ge 3 ] || die "usage: hosts.sh exec RUN I CMD..."
    check_run "$1"; ns=$(ns_of "$1" "$2"); shift 2
    exec ip netns exec "$ns" "$@" ;;
  delay)
    [ $# -eq 4 ] || die "usage: hosts.sh delay RUN I MS JITTER"
    check_run "$1"; ns=$(ns_of "$1" "$2")
    if ! out=$(ip netns exec "$ns" tc qdisc replace dev eth0 root netem delay "$3ms" "$4ms" distribution normal 2>&1); then
      if grep -qi "unknown" <<<"$out"; then echo "hosts.sh: this kernel has no netem qdisc" >&2; exit 3; fi
      echo "$out" >&2; exit 1
    fi ;;
  undelay) [ $# -eq 2 ] || die "usage: hosts.sh undelay RUN I"; check_run "$1"; ip netns exec "$(ns_of "$1" "$2")" tc qdisc del dev eth0 root 2>/dev/null || true ;;
  partition) [ $# -eq 3 ] || die "usage: hosts.sh partition RUN I J"; check_run "$1"; partition "$1" "$2" "$3" add ;;
  heal) [ $# -eq 3 ] || die "usage: hosts.sh heal RUN I J"; check_run "$1"; partition "$1" "$2" "$3" delete ;;
  down) [ $# -eq 1 ] || die "usage: hosts.sh down RUN"; check_run "$1"; down "$1" ;;
  sweep)
    now=$(date +%s)
    runs=$( (ls "$state_root" 2>/dev/null || true; ip netns list 2>/dev/null | awk '{print $1}' | sed -nE 's/^bwl([a-z0-9]{1,8})-[0-9]+$/\1/p') | sort -u)
    for run in $runs; do
      deadline=$(cat "$state_root/$run/deadline" 2>/dev/null || echo 0)
      # An if, not an and-list: a live run last in the list must not make the sweep's exit status a failure.
      if [ "$now" -ge "$deadline" ]; then down "$run"; fi
    done ;;
  *) die "unknown command $command" ;;
esac
