#!/usr/bin/env bash
# Clicks through the menu of a real window with clicks shorter than a frame (press and release sent together, as a
# touchpad tap does), under xvfb-run with a 1280x720 screen: main menu -> Create Room -> Create -> joining.
# Prints JOINING on success; each wait is bounded.
set -u
app=$1 cfg=$2
export XDG_CONFIG_HOME=$cfg
log=$cfg/skirmish/skirmish.log
dotnet "$app" --scene Menu --no-msaa --width 1280 --height 720 --seconds 200 > "$cfg/out.txt" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null' EXIT
waitfor() {
  for _ in $(seq 1 "${2:-300}"); do
    grep -q "$1" "$log" 2>/dev/null && return 0
    kill -0 $pid 2>/dev/null || return 1
    sleep 0.2
  done
  return 1
}
tap() {
  xdotool mousemove "$1" "$2"; sleep 0.5
  # press and release in one go: both reach the window between two of its frames
  xdotool mousedown 1 mouseup 1; sleep 1
}
fail() {
  echo "FAILED: $1"
  tail -20 "$log" 2>/dev/null
  # what the game printed, so a caller can tell a lost display from a fault of the game
  tail -20 "$cfg/out.txt" 2>/dev/null
  kill -0 $pid 2>/dev/null || { wait $pid; echo "the game exited with $?"; }
  exit 1
}
waitfor "Window .* opened" || fail "no window"
# a loaded machine may draw the first frames slowly: a tap that came before its panel was on show is made again
for _ in $(seq 1 8); do
  sleep 3
  tap 420 258   # Create Room, main panel
  tap 790 620   # Create, create-room panel
  waitfor "Joining the room" 25 && break
done
waitfor "Joining the room" 5 || fail "the taps were not seen"
echo JOINING
