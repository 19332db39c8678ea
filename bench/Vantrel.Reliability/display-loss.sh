#!/bin/bash
# A display that goes away while the game starts: each run starts a private Xvfb, starts the game
# on it and kills the X server 50-250 ms later; prints each run's exit code and last line, then
# the count of each exit code. Needs Xvfb.
#   bench/Vantrel.Reliability/display-loss.sh artifacts/NAME/bin/Vantrel/debug/Vantrel [RUNS]
exe=$1; runs=${2:-20}
declare -A codes
for i in $(seq 1 $runs); do
  d=$((200 + RANDOM % 500))
  Xvfb :$d -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xp=$!
  for t in $(seq 1 50); do [ -e /tmp/.X11-unix/X$d ] && break; sleep 0.02; done
  DISPLAY=:$d $exe --data-dir /tmp/vantrel-display-loss-data --exit-after 3 >/tmp/vantrel-display-loss-out.$i 2>&1 &
  gp=$!
  sleep 0.$(printf "%03d" $((50 + RANDOM % 200)))
  kill -9 $xp; wait $xp 2>/dev/null
  wait $gp; rc=$?
  codes[$rc]=$(( ${codes[$rc]:-0} + 1 ))
  echo "run $i: exit $rc, $(wc -l < /tmp/vantrel-display-loss-out.$i) lines: $(tail -1 /tmp/vantrel-display-loss-out.$i | cut -c1-150)"
done
for k in "${!codes[@]}"; do echo "exit $k: ${codes[$k]} of $runs"; done
rm -rf /tmp/vantrel-display-loss-data /tmp/vantrel-display-loss-out.*
