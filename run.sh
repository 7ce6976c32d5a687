#!/usr/bin/env bash
# Main job: the launcher in its window against the local backend started inside the app.
# Extra arguments go to the app (for example: --frames 600 --screenshot shot.png; --help lists them).
# Ctrl+C or SIGTERM ends it cleanly.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# The app's own output folder: the app and its built-in package, never the game's code beside it.
# The release build precompiles the app (ReadyToRun) there, so its start-up does not wait for the JIT.
# Quiet when it works; what the build said when it does not.
build_log=$(mktemp)
if ! dotnet build app/App.csproj -c Release -v q -nologo > "$build_log" 2>&1; then
  cat "$build_log" >&2; rm -f "$build_log"; echo "run.sh: the build failed" >&2; exit 1
fi
rm -f "$build_log"
app=app/bin/Release/net10.0/ostrel
[ -n "${DISPLAY:-}" ] && exec "$app" "$@"

# No display: the app on a virtual screen, in a session of its own. Ctrl+C reaches the terminal's
# whole process group, and the X server would die of it while the app still draws its last frame.
# Ctrl+C, SIGTERM or a hang-up to this script goes on to the app alone, which quits at the end of
# its frame; xvfb-run then takes the screen down.
setsid xvfb-run -a -s "-screen 0 1280x720x24" "$app" "$@" &
runner=$! # setsid runs xvfb-run in its place: this is also the new session's id
trap 'pkill -TERM -s "$runner" -x ostrel || true' INT TERM HUP
rc=0
while kill -0 "$runner" 2>/dev/null; do
  wait "$runner" && rc=0 || rc=$?
done
exit $rc
