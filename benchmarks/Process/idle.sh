#!/usr/bin/env bash
# Idle cost of the studio, measured from outside: CPU ticks of the whole process and voluntary context switches
# (wake-ups) of its main thread over an idle stretch once the robot is drawn.
#   benchmarks/Process/idle.sh <published folder> <display> [seconds]
set -euo pipefail
folder=$1 display=$2 seconds=${3:-20}
log=$(mktemp)
DISPLAY=$display "$folder/Korvane" >"$log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; rm -f "$log"' EXIT
for _ in $(seq 200); do grep -q "默认模型已加载" "$log" && break; sleep 0.1; done
sleep 10
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
wakes() { awk '/^voluntary_ctxt_switches/ {print $2}' "/proc/$pid/task/$pid/status"; }
t0=$(ticks) w0=$(wakes)
sleep "$seconds"
t1=$(ticks) w1=$(wakes)
hz=$(getconf CLK_TCK)
awk -v t=$((t1 - t0)) -v w=$((w1 - w0)) -v s="$seconds" -v hz="$hz" \
  'BEGIN { printf "idle %ds: %.2f%% of a core, %.1f main-thread wake-ups a second\n", s, 100 * t / hz / s, w / s }'
