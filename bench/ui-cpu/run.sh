#!/usr/bin/env bash
# CPU cores the game's window takes at rest on each screen (sign-in, the lobby's room list, the lobby with a
# dialog open, a room), with multisampling as the renderer chooses it and forced on, printed as a table with
# the machine's load. Needs a display: xvfb-run -a -s "-screen 0 1280x720x24" bench/ui-cpu/run.sh [SECONDS] [CPUS]
# SECONDS of measuring per screen (default 12); CPUS pins the game (taskset -c CPUS) for runs that compare;
# VELLIO_DLL measures another build of the game (an earlier commit built elsewhere).
set -euo pipefail
cd "$(dirname "$0")/../.."
SECS=${1:-12}
CPUS=${2:-}
dotnet build src/Vellio -v q -nologo >/dev/null
DLL=${VELLIO_DLL:-src/Vellio/bin/Debug/net10.0/Vellio.dll}
TCK=$(getconf CLK_TCK)
PIN=()
if [ -n "$CPUS" ]; then PIN=(taskset -c "$CPUS"); fi
measure() { # warm-up seconds, options... → cores
  local warm=$1; shift
  local dir; dir=$(mktemp -d)
  "${PIN[@]}" dotnet "$DLL" --data-dir "$dir/d" --runtime-dir "$dir/r" --device-id "cpu-$RANDOM" --exit-after $((warm + SECS + 5)) "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$warm"
  local t0; t0=$(awk '{print $14+$15}' /proc/$pid/stat)
  sleep "$SECS"
  local t1; t1=$(awk '{print $14+$15}' /proc/$pid/stat)
  wait $pid || true
  rm -rf "$dir"
  awk -v a="$t0" -v b="$t1" -v s="$SECS" -v t="$TCK" 'BEGIN { printf "%.2f", (b - a) / t / s }'
}
echo "load before: $(uptime | sed 's/.*load average: //')  cpus: ${CPUS:-any}  ${SECS}s a screen, 1280x720"
printf "%-28s %12s %12s\n" "screen at rest" "msaa auto" "msaa on"
row() { # label, warm-up, options...
  local label=$1 warm=$2; shift 2
  local a b
  a=$(measure "$warm" --msaa auto "$@")
  b=$(measure "$warm" --msaa on "$@")
  printf "%-28s %12s %12s\n" "$label" "$a" "$b"
}
row "sign-in" 8
row "room list (lobby)" 14 --auto-login
row "lobby, Settings dialog" 16 --auto-login --dialog Settings
row "room (Chat)" 22 --auto-login --auto-join Chat
echo "load after: $(uptime | sed 's/.*load average: //')"
