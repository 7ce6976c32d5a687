#!/usr/bin/env bash
# Main job: the launcher in its window against the local backend started inside the app.
# Extra arguments go to the app (for example: --frames 600 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet build app/App.csproj -c Release -o out/app -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" out/app/ostrel "$@"
fi
exec out/app/ostrel "$@"
