#!/usr/bin/env bash
# Plays the menu of a real window with the mouse, as a player would (run under xvfb-run with a 1280x720 screen).
#   create APP CONFIG            main menu -> Create Room -> Create -> team 1 -> spawned
#   join APP CONFIG HOST:PORT    main menu -> Room List -> Join on the first row -> joined
# Prints SPAWNED or JOINED on success; each wait is bounded.
set -u
mode=$1 app=$2 cfg=$3 server=${4:-}
export XDG_CONFIG_HOME=$cfg
log=$cfg/skirmish/skirmish.log
args=(--scene Menu --no-msaa --width 1280 --height 720 --seconds 380)
[ -n "$server" ] && args+=(--server "$server")
dotnet "$app" "${args[@]}" > "$cfg/out.txt" 2>&1 &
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
click() {
  xdotool mousemove "$1" "$2"; sleep 0.5
  xdotool mousedown 1; sleep 0.5
  xdotool mouseup 1; sleep 0.8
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
# a loaded machine may draw the first frames slowly: a click that came too early is simply made again
# (each click lands on nothing when the panel it is meant for is not on show yet)
tries=8
if [ "$mode" = create ]; then
  for _ in $(seq 1 $tries); do
    sleep 3
    click 420 258   # Create Room, main panel
    click 790 620   # Create, create-room panel
    waitfor "Joining the room" 50 && break
  done
else
  for _ in $(seq 1 $tries); do
    sleep 3
    click 420 326   # Room List, main panel
    sleep 3         # the list refreshes
    click 1025 209  # Join on the first row
    waitfor "Joining the room" 50 && break
  done
fi
waitfor "Joined the room" 300 || fail "not joined"
for _ in $(seq 1 $tries); do
  sleep 4
  click 460 333     # team 1 in the selection window
  waitfor "Player spawned" 75 && break
done
waitfor "Player spawned" 5 || fail "not spawned"
grep "Player spawned" "$log"
if [ "$mode" = create ]; then echo SPAWNED; else echo JOINED; fi
