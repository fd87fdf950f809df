#!/usr/bin/env bash
# Screenshots of a windowed client in a "TDM" room with bots, on every shipped map, from each team's side:
# a dedicated server, four headless bots (two per team, walking through the spawn points), and a windowed client
# under Xvfb that stands at its spawn and faces the nearest player.
#   bench/Skirmish.Bench/LoadShots.sh [OUT] [MAPS...]      (default: /tmp/shots-bots Sandport Railhaven)
set -euo pipefail
OUT=${1:-/tmp/shots-bots}
shift || true
MAPS=("$@")
[ ${#MAPS[@]} -gt 0 ] || MAPS=(Sandport Railhaven)
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
APP="$ROOT/src/app/bin/Release/net10.0/Skirmish.dll"
mkdir -p "$OUT"
dotnet build -c Release "$ROOT/src/app" -v q -nologo >"$OUT/build.log"
export XDG_CONFIG_HOME="$OUT/config"

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

for map in "${MAPS[@]}"; do
  for team in 1 2; do
    name="${map,,}-team$team"
    dotnet "$APP" --dedicated --port 0 --seconds 40 >"$OUT/$name-server.log" 2>&1 &
    server=$!
    pids+=($server)
    for _ in $(seq 100); do grep -q "listening on UDP port" "$OUT/$name-server.log" && break; sleep 0.1; done
    PORT=$(sed -n 's/.*listening on UDP port \([0-9]*\).*/\1/p' "$OUT/$name-server.log")
    ROOM=(--server "127.0.0.1:$PORT" --quickplay "$map" TDM)
    bots=()
    for i in 1 2 3 4; do
      XDG_CONFIG_HOME="$OUT/config/bot$i" dotnet "$APP" --headless "${ROOM[@]}" --name "bot$i" --team $(( (i + 1) % 2 + 1 )) \
        --bot - --seconds 30 >"$OUT/$name-bot$i.log" 2>&1 &
      bots+=($!)
      pids+=($!)
    done
    sleep 2
    XDG_CONFIG_HOME="$OUT/config/windowed" xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$APP" "${ROOM[@]}" --name watcher \
      --team "$team" --bot "watch 100" --seconds 16 --screenshot "$OUT/$name.png" >"$OUT/$name.log" 2>&1 || true
    grep -E "Screenshot|Frames:" "$OUT/$name.log" | sed 's/^.*INFO  //'
    for p in "${bots[@]}" "$server"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
  done
done
