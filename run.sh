#!/usr/bin/env bash
# Builds everything, builds the sample content for the TEST package and opens the game window.
# Extra arguments go to gamehost (e.g. --frames 600 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build GameHost.sln -c Release -v quiet -nologo
scripts/build-content.sh TEST
cmd=(dotnet src/Game/bin/Release/net10.0/gamehost.dll --package TEST
     --streaming build/streaming/TEST --persistent build/persistent/TEST "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "run: no display, running under xvfb-run"
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}"
fi
exec "${cmd[@]}"
