#!/usr/bin/env bash
# Builds the client, starts the local dev server and then the game in a window. Any option is passed to the
# client (see README). The dev server stops when the client exits.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Velmor.slnx
dotnet build src/Velmor.Client --no-restore -c Debug
dotnet build tools/Velmor.Pack --no-restore -c Debug
dotnet build tools/Velmor.DevServer --no-restore -c Debug

# Pack the sample game's scripts and content into the streaming-assets folder the client reads, and the
# content pack the game downloads into the folder the dev server serves.
dotnet run --project tools/Velmor.Pack --no-build -c Debug -- --source game --out out/StreamingAssets --dev-content out/DevServer/www

# The dev server on 127.0.0.1, on the ports the game knows (game/Lua/Common/DevServer.lua).
server_dll=".artifacts/${VELMOR_SLOT:+$VELMOR_SLOT/}bin/Velmor.DevServer/debug/Velmor.DevServer.dll"
server_log="out/DevServer/server.log"
dotnet "$server_dll" --tcp-port 9100 --http-port 9180 --root out/DevServer/www --uploads out/DevServer/uploads >"$server_log" 2>&1 &
server_pid=$!
stop_server() {
  kill "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
}
trap stop_server EXIT
for _ in $(seq 1 100); do
  grep -q "Velmor.DevServer ready" "$server_log" 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
if grep -q "Velmor.DevServer ready" "$server_log" 2>/dev/null; then
  echo "run.sh: $(grep "Velmor.DevServer ready" "$server_log") (log: $server_log)"
else
  echo "run.sh: the dev server did not start (are ports 9100 and 9180 taken?); the game will find no server. See $server_log"
fi

dotnet run --project src/Velmor.Client --no-build -c Debug -- --streaming out/StreamingAssets "$@"
