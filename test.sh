#!/usr/bin/env bash
# Checks the house style, builds the solution and runs every test. Window tests need a display: without one, the tests run
# under a virtual X server when xvfb-run is installed (.ci/run installs it).
set -euo pipefail
cd "$(dirname "$0")"
# Whitespace first: it needs no build and no network and takes a few seconds.
if ! dotnet format whitespace . --folder --verify-no-changes -v quiet; then
  echo "test.sh: formatting differs from .editorconfig; run: dotnet format Kelvo.slnx" >&2
  exit 1
fi
dotnet build Kelvo.slnx -c Release -nologo -v quiet
# The whole house style (usings, code style) needs the projects loaded: it runs beside the tests, which leave
# most of the machine idle, so it adds no time.
format_log=$(mktemp)
dotnet format Kelvo.slnx --verify-no-changes --no-restore -v quiet >"$format_log" 2>&1 &
format_pid=$!
log=$(mktemp)
status=0
run() {
  dotnet test Kelvo.slnx -c Release --no-build -nologo -v quiet "$@" 2>&1 | tee "$log" || status=$?
}
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Kelvo.slnx -c Release --no-build -nologo -v quiet "$@" 2>&1 | tee "$log" || status=$?; }
fi
run "$@"
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
format_status=0
wait "$format_pid" || format_status=$?
if [ "$format_status" -ne 0 ]; then
  cat "$format_log" >&2
  echo "test.sh: the code differs from the house style (.editorconfig); run: dotnet format Kelvo.slnx" >&2
fi
rm -f "$format_log"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ] || [ "$format_status" -ne 0 ]; then
  exit 1
fi
