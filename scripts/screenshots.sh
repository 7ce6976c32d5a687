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

# shot FRAMES FILE: the last of FRAMES frames as FILE. A run that ends in a screenshot steps game time by
# one frame (1/60 s) per frame, so frame N shows the same moment however fast the machine draws. Each run
# gets a display of its own from Xvfb (-displayfd), so it never collides with another virtual screen.
shot() {
  rm -f "$data/display"
  unshare -n sh -c '
    ip link set lo up || exit 1
    Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp > "$0/display" 2> "$0/xvfb.log" & x=$!
    while ! grep -qx "[0-9][0-9]*" "$0/display" 2>/dev/null; do kill -0 $x 2>/dev/null || exit 1; sleep 0.1; done
    DISPLAY=:$(cat "$0/display") LP_NUM_THREADS=2 "$@"; rc=$?
    kill $x; wait $x 2>/dev/null; exit $rc' \
    "$data" "$app" --frames "$1" --screenshot "$PWD/$2" --data "$data/app" > "$data/run.log" 2>&1 \
    || { echo "screenshot $2 failed:"; tail -20 "$data/run.log" "$data/xvfb.log"; exit 1; }
  [ -s "$2" ] || { echo "no screenshot $2 written"; tail -20 "$data/run.log"; exit 1; }
  echo "$2"
}
shot 100 docs/loading-screen.png  # the intro 1.65 s in, the first update done (it ends at 2 s)
shot 600 docs/game-im-panel.png   # the game after the hand-off, its player logged in to IM
