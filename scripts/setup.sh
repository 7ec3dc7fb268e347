#!/usr/bin/env bash
# Installs what the build, the window and the tests need on a fresh Debian machine, when missing.
set -euo pipefail

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v cc >/dev/null 2>&1 || need+=(gcc libc6-dev)
[ -f /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s libx11-6 >/dev/null 2>&1 || need+=(libx11-6)

if [ ${#need[@]} -gt 0 ]; then
  echo "setup: installing ${need[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is needed on PATH" >&2
  exit 1
fi
