#!/usr/bin/env bash
# One windowed client under Xvfb and 15 headless bots in one "TDM" room of a dedicated room server, each its own
# process on real UDP. Prints the windowed client's frame times and every client's traffic (the app logs both on exit).
#   bench/Skirmish.Bench/LoadRoom16.sh [MAP] [SECONDS] [BOTS]      (default: Sandport 60 15)
# Logs go to ${OUT:-/tmp/load16}; the windowed client's last frame to $OUT/windowed.png.
# WINDOW_OPTIONS (default none: multisampling as the quality level and the renderer choose) go to the windowed
# client, e.g. WINDOW_OPTIONS=--msaa to compare with multisampling forced on.
# FIRING=N (default 0): the first N bots carry a rifle and fire it full-auto at the nearest player they see
# ("watch 1; fire 3" with --weapon AK47) instead of walking the spawn points.
set -euo pipefail
MAP=${1:-Sandport}
SECONDS_WINDOWED=${2:-60}
BOTS=${3:-15}
OUT=${OUT:-/tmp/load16}
FIRING=${FIRING:-0}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
APP="$ROOT/src/app/bin/Release/net10.0/Skirmish.dll"
rm -rf "$OUT" && mkdir -p "$OUT"

dotnet build -c Release "$ROOT/src/app" -v q -nologo >"$OUT/build.log"
# every process keeps its preferences and log apart
export XDG_CONFIG_HOME="$OUT/config"

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

dotnet "$APP" --dedicated --port 0 --seconds $((SECONDS_WINDOWED + BOTS + 60)) >"$OUT/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do grep -q "listening on UDP port" "$OUT/server.log" && break; sleep 0.1; done
PORT=$(sed -n 's/.*listening on UDP port \([0-9]*\).*/\1/p' "$OUT/server.log")
[ -n "$PORT" ] || { echo "the room server did not start"; cat "$OUT/server.log"; exit 1; }
echo "room server on UDP port $PORT; $BOTS bots joining '$MAP' TDM, $FIRING of them firing"

ROOM=(--server "127.0.0.1:$PORT" --quickplay "$MAP" TDM --max-players $((BOTS + 1)))
# every bot stops a few seconds after the windowed client, so the room stays full while it measures
botpids=()
for i in $(seq "$BOTS"); do
  if [ "$i" -le "$FIRING" ]; then SCRIPT=(--bot "watch 1; fire 3" --weapon AK47); else SCRIPT=(--bot -); fi
  XDG_CONFIG_HOME="$OUT/config/bot$i" dotnet "$APP" --headless "${ROOM[@]}" --name "bot$i" "${SCRIPT[@]}" \
    --seconds $(( (BOTS - i) / 2 + SECONDS_WINDOWED + 9 )) >"$OUT/bot$i.log" 2>&1 &
  pids+=($!)
  botpids+=($!)
  sleep 0.5
done
sleep 5
echo "windowed client for $SECONDS_WINDOWED s"
XDG_CONFIG_HOME="$OUT/config/windowed" xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$APP" "${ROOM[@]}" --name watcher \
  --bot "watch 20; spawns" ${WINDOW_OPTIONS-} --seconds "$SECONDS_WINDOWED" --screenshot "$OUT/windowed.png" >"$OUT/windowed.log" 2>&1 || true

echo "--- windowed client"
grep -E "Frames:|Network:" "$OUT/windowed.log" | sed 's/^.*INFO  //'
for p in "${botpids[@]}"; do wait "$p" || true; done
echo "--- headless bots (traffic over their last 20 s)"
for i in $(seq "$BOTS"); do printf 'bot%-3s %s\n' "$i" "$(grep -E "Network:" "$OUT/bot$i.log" | sed 's/^.*Network: //' | cut -d';' -f1)"; done
