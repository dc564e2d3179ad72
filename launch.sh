#!/usr/bin/env bash
# The main job: installs what the window needs, builds everything and starts the launcher.
# Without a display it runs under a virtual X screen when one can be had, else headless.
# Every argument is passed to the App (see ./launch.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/ensure-packages.sh

args=("$@")
run=(dotnet run --project App -c Release --)
if [[ -z "${DISPLAY:-}" ]] && [[ " ${args[*]-} " != *" --headless "* ]]; then
  if command -v xvfb-run >/dev/null; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" "${args[@]}"
  fi
  args+=(--headless)
fi
exec "${run[@]}" "${args[@]}"
