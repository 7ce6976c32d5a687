#!/usr/bin/env bash
# Main job: the launcher in its window against the local backend started inside the app.
# Extra arguments go to the app (for example: --frames 600 --screenshot shot.png; --help lists them).
# Ctrl+C or SIGTERM ends it cleanly.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# The app's own output folder: the app and its built-in package, never the game's code beside it.
dotnet build app/App.csproj -c Release -v q -nologo >/dev/null
app=app/bin/Release/net10.0/ostrel
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$app" "$@"
fi
exec "$app" "$@"
