#!/usr/bin/env bash
# Runs every test: installs what the tests need, starts a virtual X screen when there is no display,
# builds the solution and prints "N passed, N failed" at the end.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/ensure-packages.sh

xvfb_pid=""
if [[ -z "${DISPLAY:-}" ]] && command -v Xvfb >/dev/null; then
  for n in $(seq 90 120); do
    if [[ ! -e /tmp/.X11-unix/X$n && ! -e /tmp/.X$n-lock ]]; then
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      sleep 1
      break
    fi
  done
fi
cleanup() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null; }
trap cleanup EXIT

log=$(mktemp)
dotnet test Launcher.slnx 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Each test assembly ends with a line "Passed!  - Failed: N, Passed: N, Skipped: N, ...".
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
if [[ $status -ne 0 && $failed -eq 0 ]]; then
  # The build or a test host failed before any test could report.
  failed=1
fi
rm -f "$log"
echo "$passed passed, $failed failed"
exit $status
