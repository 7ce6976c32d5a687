#!/usr/bin/env bash
# The native IM core built with AddressSanitizer and UndefinedBehaviorSanitizer, driven by its own
# tests and the binding's. Any sanitizer report fails the run and is printed.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
projects=(tests/ImCore.Tests tests/Im.Tests)
# The .NET host loads the core long after start, so the runtimes must come first via LD_PRELOAD.
asan=$(gcc -print-file-name=libasan.so)
ubsan=$(gcc -print-file-name=libubsan.so)
[ -e "$asan" ] && [ -e "$ubsan" ] || { echo "sanitizer runtimes not found ($asan, $ubsan)" >&2; exit 1; }
reports=$(mktemp -d)
# The runtime handles its own signals and stacks; leaks of the runtime itself are not ours to report.
asan_options=detect_leaks=0:handle_segv=0:allow_user_segv_handler=1:use_sigaltstack=0:log_path=$reports/asan
# UBSan stops at its first report (built so); the report then shows as the test host's crash reason.
ubsan_options=print_stacktrace=1:halt_on_error=1

# Put the plain core back afterwards, so a later run without the runtimes preloaded still starts.
restore() { for p in "${projects[@]}"; do dotnet build "$p" -v q -nologo >/dev/null || echo "could not rebuild $p" >&2; done; }
trap restore EXIT

rc=0
for p in "${projects[@]}"; do
  dotnet build "$p" -v q -nologo -p:ImCoreSanitize=true || exit 1
done
for p in "${projects[@]}"; do
  # A hang under the sanitizers (a lock taken in a bad state, say) ends red, naming the test.
  dotnet test "$p" --no-build -nologo --blame-hang-timeout 10m --blame-hang-dump-type none -e LD_PRELOAD="$asan:$ubsan" \
    -e ASAN_OPTIONS="$asan_options" -e UBSAN_OPTIONS="$ubsan_options" || rc=1
done
found=$(find "$reports" -type f | wc -l)
for r in "$reports"/*; do [ -f "$r" ] && { echo "== $r"; cat "$r"; }; done
echo "sanitizers: $found report(s)"
[ "$found" -eq 0 ] || rc=1
exit $rc
