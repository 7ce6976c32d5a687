#!/usr/bin/env bash
# Main job: the launcher in its window against the local backend started inside the app.
# Extra arguments go to the app (for example: --frames 600 --screenshot shot.png; --help lists them).
# Ctrl+C or SIGTERM ends it cleanly.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# The app's own output folder: the app and its built-in package, never the game's code beside it.
# The release build precompiles the app (ReadyToRun) there, so its start-up does not wait for the JIT.
dotnet build app/App.csproj -c Release -v q -nologo >/dev/null
app=app/bin/Release/net10.0/ostrel
[ -n "${DISPLAY:-}" ] && exec "$app" "$@"

# No display: the app on a virtual screen. Ctrl+C or SIGTERM to this script goes on to the app,
# which quits at the end of its frame; xvfb-run then takes the screen down.
xvfb-run -a -s "-screen 0 1280x720x24" "$app" "$@" &
runner=$!
trap 'pkill -TERM -P "$runner" -x ostrel || true' INT TERM
rc=0
while kill -0 "$runner" 2>/dev/null; do
  wait "$runner" && rc=0 || rc=$?
done
exit $rc
