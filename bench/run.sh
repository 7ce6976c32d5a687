#!/usr/bin/env bash
# Runs every benchmark project under bench/, each printing our figure beside its peer's.
set -euo pipefail
cd "$(dirname "$0")/.."
status=0
for p in bench/*/ ; do
    ls "$p"*.csproj >/dev/null 2>&1 || continue
    echo "== ${p%/}"
    dotnet run -c Release --project "$p" -- "$@" || status=1
done
exit $status
