#!/usr/bin/env bash
# Refreshes the screenshots under docs/ that the README shows, with the app's own --screenshot:
# the loading screen, and the game with its IM panel after the hand-off. Each run is the real app
# with its in-app backend, on a virtual screen, in a private loopback so the fixed ports are its own
# (that needs root, as the tests do).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build app/App.csproj -c Release -v q -nologo >/dev/null
app=$PWD/app/bin/Release/net10.0/ostrel
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p docs

# shot FRAMES FILE: the last of FRAMES frames as FILE.
shot() {
  unshare -n sh -c 'ip link set lo up && exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"' \
    "$app" --frames "$1" --screenshot "$PWD/$2" --data "$data" > "$data/run.log" 2>&1 \
    || { echo "screenshot $2 failed:"; tail -20 "$data/run.log"; exit 1; }
  [ -s "$2" ] || { echo "no screenshot $2 written"; tail -20 "$data/run.log"; exit 1; }
  echo "$2"
}
shot 40 docs/loading-screen.png   # the intro, two thirds of a second in
shot 600 docs/game-im-panel.png   # the game after the hand-off, its player logged in to IM
