#!/usr/bin/env bash
# Builds everything, builds the sample content for the TEST package and opens the game window.
# The DevServer (game-server peer and HTTP, on loopback only) runs beside the game and stops with it.
# Extra arguments go to gamehost (e.g. --frames 600 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build GameHost.sln -c Release -v quiet -nologo
scripts/build-content.sh TEST

# The addresses the sample content was built with (content/CSVariable.bytes).
http_port=8780
peer_port=8790
mkdir -p build
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$http_port" --peer-port "$peer_port" \
  >build/devserver.log 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do
  if grep -q "Game peer listening" build/devserver.log 2>/dev/null; then break; fi
  if ! kill -0 "$server_pid" 2>/dev/null; then
    echo "run: the DevServer did not start (see build/devserver.log); the game runs offline"
    break
  fi
  sleep 0.1
done

cmd=(dotnet src/Game/bin/Release/net10.0/gamehost.dll --package TEST
     --streaming build/streaming/TEST --persistent build/persistent/TEST
     --native-reply 'GetDeviceInfo|SDKCallLua|5|{"methodName":"GetDeviceInfo","device":"desktop"}' "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "run: no display, running under xvfb-run"
  cmd=(xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}")
fi
# Not exec: the trap stops the DevServer when the game ends.
"${cmd[@]}"
