#!/usr/bin/env bash
# All tests: unit and integration tests of every project, then the app in a window under Xvfb.
set -uo pipefail
cd "$(dirname "$0")"
usage() {
  cat <<'EOF'
usage: bash test.sh [--sanitize | --help]
  (no option)  set-up, build, format check, every test project, then the app in a window under Xvfb
  --sanitize   only the native core's and the binding's tests, against a core built with ASan and UBSan
  --help       this text
A test that runs longer than 5 minutes is taken as hung: its project's run ends red, naming it.
EOF
}
case "$#:${1:-}" in
  0: | 1:--sanitize) ;;
  1:-h | 1:--help) usage; exit 0 ;;
  *) echo "test.sh: unknown arguments '$*'" >&2; usage >&2; exit 2 ;;
esac
bash scripts/setup.sh || exit 1
[ "${1:-}" = "--sanitize" ] && exec bash scripts/sanitize.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LP_NUM_THREADS=2
# The build runs the recommended analyzers and checks doc references; warnings are errors.
dotnet build Ostrel.slnx -v q -nologo || exit 1
# The code keeps the layout .editorconfig records.
fmt_rc=0
dotnet format Ostrel.slnx --verify-no-changes -v q || { echo "formatting differs from .editorconfig: run 'dotnet format Ostrel.slnx'"; fmt_rc=1; }
log=$(mktemp)
# A hung test would hold the whole run: past the time-out its test host is ended and the run of its
# project aborts, naming the test that was running.
dotnet test Ostrel.slnx --no-build -nologo --blame-hang-timeout 5m --blame-hang-dump-type none \
  --results-directory "$(mktemp -d)" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# An aborted project run counts the test it was running as failed (its summary counts only what ended).
aborted=$(awk '/^The test running when the crash occurred:/ {on=1; next} on && NF == 0 {on=0} on {print "hung or crashed: " $1}' "$log")
if [ -n "$aborted" ]; then echo "$aborted"; failed=$((failed + $(echo "$aborted" | wc -l))); fi

# The app itself: a few hundred frames in a real window on a virtual screen, with a screenshot.
shot=$(mktemp -d)/launcher.png
app_rc=0
app=app/bin/Debug/net10.0/ostrel # built with its package by the solution build above
[ -x "$app" ] || app_rc=1
if [ $app_rc -eq 0 ]; then
  # A display of its own (-displayfd): a virtual screen another run started at the same time
  # (xvfb-run -a picks the same number) could go away under the window.
  xdir=$(mktemp -d)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3> "$xdir/display" 2> "$xdir/xvfb.log" & xpid=$!
  while ! grep -qx '[0-9][0-9]*' "$xdir/display" 2>/dev/null && kill -0 $xpid 2>/dev/null; do sleep 0.1; done
  DISPLAY=:$(cat "$xdir/display") "$app" --frames 300 --screenshot "$shot" --data "$(mktemp -d)" > "$log.app" 2>&1 || app_rc=$?
  kill $xpid 2>/dev/null; wait $xpid 2>/dev/null
  if [ $app_rc -ne 0 ] || [ ! -s "$shot" ]; then
    echo "app smoke run failed (exit $app_rc, screenshot ${shot})"; tail -30 "$log.app"; app_rc=1
  else
    passed=$((passed + 1)); echo "app smoke run: $(grep -m1 'Engine: running' "$log.app"), screenshot $shot"
  fi
fi
[ $app_rc -ne 0 ] && failed=$((failed + 1))
echo "tests: $passed passed, $failed failed"
[ $rc -eq 0 ] && [ $app_rc -eq 0 ] && [ $fmt_rc -eq 0 ]
