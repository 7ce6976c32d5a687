#!/usr/bin/env bash
# Installs what the build, the window and the tests need on a fresh Debian machine.
set -euo pipefail
need=()
for p in procps iproute2 xvfb xauth fonts-noto-cjk fonts-tlwg-loma-ttf cmake g++ nlohmann-json3-dev libboost-dev libssl-dev curl jq; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Quiet when it works; what restore said when it does not.
if ! out=$(dotnet restore "$(dirname "$0")/../Ostrel.slnx" 2>&1); then
  printf '%s\n' "$out" >&2
  echo "setup: restoring the NuGet packages failed (see above)" >&2
  exit 1
fi
