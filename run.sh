#!/usr/bin/env bash
# Builds the client, starts the local dev server and then the game in a window. Any option is passed to the
# client (see README). The dev server stops when the client exits.
set -euo pipefail
cd "$(dirname "$0")"

for arg in "$@"; do
  case "$arg" in
    -h|--help)
      cat <<'USAGE'
usage: ./run.sh [client options]

Packs game/ into out/StreamingAssets, starts the dev server on 127.0.0.1 (tcp 9100, http 9180; log
out/DevServer/server.log) and runs the game in a window. The options go to the client:

  --headless          run without a window (nothing is drawn; UI layout and OnGUI still run)
  --frames N          quit after N frames with exit code 0 (default: until the window is closed or the game quits)
  --screenshot FILE   write a PNG of the window after the last frame (needs the window)
  --width W           window and screen width in pixels (default 1280)
  --height H          window and screen height in pixels (default 720)
  --data DIR          keep everything the client reads and writes under DIR (StreamingAssets/, Persistent/, Cache/)
  --streaming DIR     read the packed game from DIR instead of out/StreamingAssets
  --font FILE         the default font (TTF, OTF or TTC) instead of the system's Chinese font
  --content-key FILE  trust content signed with this public key too (run.sh passes the packer's key)
  --fps N             frames per second at most; 0 runs uncapped (default: 60, or what the game sets)
  --vsync on|off      wait for the display's refresh before showing a frame (default: on)
  -h, --help          this text

The game's log is game.log in the Log/ folder of its persistent folder: ~/.local/share/Velmor/Lantern Harbour/Log/
by default, DIR/Persistent/Log/ with --data DIR.
USAGE
      exit 0 ;;
  esac
done

source scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Velmor.slnx
dotnet build src/Velmor.Client --no-restore -c Debug
dotnet build tools/Velmor.Pack --no-restore -c Debug
dotnet build tools/Velmor.DevServer --no-restore -c Debug

# Pack the sample game's scripts and content into the streaming-assets folder the client reads, and the
# content pack the game downloads into the folder the dev server serves. Both are signed with the packer's
# key (made on first use in the user's config folder); the client is told to trust its public half.
content_key="out/content-key.pem"
dotnet run --project tools/Velmor.Pack --no-build -c Debug -- --source game --out out/StreamingAssets \
  --dev-content out/DevServer/www --export-public-key "$content_key"

# The dev server on 127.0.0.1, on the ports the game knows (game/Lua/Common/DevServer.lua). One that already
# serves those ports (another run.sh) is used as it is: its log stays its own.
server_dll=".artifacts/${VELMOR_SLOT:+$VELMOR_SLOT/}bin/Velmor.DevServer/debug/Velmor.DevServer.dll"
server_log="out/DevServer/server.log"
server_pid=""
dev_server_answers() {
  python3 - <<'PROBE' 2>/dev/null
import socket, sys, urllib.request
# A dev server answers /status/N with that status and the text "status N"; the TCP port must be open too.
try:
    socket.create_connection(("127.0.0.1", 9100), timeout=1).close()
    answer = urllib.request.urlopen("http://127.0.0.1:9180/status/299", timeout=2)
    sys.exit(0 if answer.status == 299 and answer.read() == b"status 299" else 1)
except Exception:
    sys.exit(1)
PROBE
}
port_taken() {
  python3 -c "import socket,sys; s=socket.socket(); sys.exit(0 if s.connect_ex(('127.0.0.1', $1)) == 0 else 1)" 2>/dev/null
}
stop_server() {
  [ -n "$server_pid" ] || return 0
  kill "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
}
trap stop_server EXIT

if dev_server_answers; then
  echo "run.sh: a dev server already serves 127.0.0.1 tcp 9100 and http 9180; the game will use that one (its files may be older than this pack)"
elif port_taken 9100 || port_taken 9180; then
  echo "run.sh: port 9100 or 9180 on 127.0.0.1 is taken by another program; the game will find no dev server"
else
  mkdir -p "$(dirname "$server_log")"
  dotnet "$server_dll" --tcp-port 9100 --http-port 9180 --root out/DevServer/www --uploads out/DevServer/uploads >"$server_log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    grep -q "Velmor.DevServer ready" "$server_log" 2>/dev/null && break
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.1
  done
  if grep -q "Velmor.DevServer ready" "$server_log" 2>/dev/null; then
    echo "run.sh: $(grep "Velmor.DevServer ready" "$server_log") (log: $server_log)"
  else
    echo "run.sh: the dev server did not start; the game will find no server. See $server_log"
  fi
fi

dotnet run --project src/Velmor.Client --no-build -c Debug -- --streaming out/StreamingAssets --content-key "$content_key" "$@"
