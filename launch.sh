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
  if command -v Xvfb >/dev/null; then
    # The virtual screen runs in a session of its own, so that Ctrl-C reaches the App alone and the
    # App quits cleanly instead of losing its display first.
    for n in $(seq 90 130); do
      [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] && continue
      setsid Xvfb ":$n" -screen 0 1280x1600x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb=$!
      trap 'kill "$xvfb" 2>/dev/null' EXIT
      for _ in $(seq 50); do [[ -e /tmp/.X11-unix/X$n ]] && break; sleep 0.1; done
      export DISPLAY=":$n"
      "${run[@]}" "${args[@]}"
      exit
    done
  fi
  args+=(--headless)
fi
exec "${run[@]}" "${args[@]}"
