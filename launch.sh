#!/usr/bin/env bash
# The main job: installs what the window needs, builds the App and the demo content (both editions
# of the sample game, the package, the newer release) and starts the launcher against its embedded
# dev CDN. Without a display it runs under a virtual X screen when one can be had, else headless.
# Every argument is passed to the App (see ./launch.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/ensure-packages.sh
bash scripts/build-demo.sh
dotnet build App -c Release -nologo -v q >/dev/null

args=(--package-dir out/demo/package --dev-cdn-content out/demo/cdn-content "$@")
run=(dotnet run --project App -c Release --no-build --)
if [[ -z "${DISPLAY:-}" ]] && [[ " ${args[*]} " != *" --headless "* ]]; then
  if command -v xvfb-run >/dev/null; then
    exec xvfb-run -a -s "-screen 0 1280x1600x24" "${run[@]}" "${args[@]}"
  fi
  args+=(--headless)
fi
exec "${run[@]}" "${args[@]}"
