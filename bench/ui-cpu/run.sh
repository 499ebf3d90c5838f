#!/usr/bin/env bash
# CPU cores the game's window takes at rest on each screen, with multisampling as the renderer
# chooses it and forced on: sign-in, the lobby's room list, a room (needs a display, e.g.
# xvfb-run -a -s "-screen 0 1280x720x24" bench/ui-cpu/run.sh). SECONDS of measuring per screen (default 12).
set -euo pipefail
cd "$(dirname "$0")/../.."
SECS=${1:-12}
dotnet build src/Vellio -v q -nologo >/dev/null
DLL=src/Vellio/bin/Debug/net10.0/Vellio.dll
TCK=$(getconf CLK_TCK)
measure() { # label, warm-up seconds, options...
  local label=$1 warm=$2; shift 2
  local dir; dir=$(mktemp -d)
  dotnet "$DLL" --data-dir "$dir/d" --runtime-dir "$dir/r" --device-id "cpu-$RANDOM" --exit-after $((warm + SECS + 5)) "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$warm"
  local t0; t0=$(awk '{print $14+$15}' /proc/$pid/stat)
  sleep "$SECS"
  local t1; t1=$(awk '{print $14+$15}' /proc/$pid/stat)
  wait $pid || true
  rm -rf "$dir"
  awk -v a="$t0" -v b="$t1" -v s="$SECS" -v t="$TCK" -v l="$label" 'BEGIN { printf "%-34s %.2f cores\n", l, (b - a) / t / s }'
}
for msaa in auto on; do
  measure "sign-in, msaa $msaa" 8 --msaa $msaa
  measure "room list (lobby), msaa $msaa" 14 --msaa $msaa --auto-login
  measure "room, msaa $msaa" 22 --msaa $msaa --auto-login --auto-join Chat
done
