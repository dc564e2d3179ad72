#!/usr/bin/env bash
# The main job: installs what the window needs, builds the demo (the App with a dev CDN inside) and
# the demo content (both editions of the sample game, the package, a release of the newer one) and
# starts the launcher against the dev CDN. Steps whose inputs did not change since the last run are
# skipped. Without a display it runs under a virtual X screen when one can be had, else headless.
# Every argument is passed to the App (see ./launch.sh --help).
set -euo pipefail
cd "$(dirname "$0")"

for arg in "$@"; do
  if [[ "$arg" == "--" ]]; then
    break
  elif [[ "$arg" == "--help" || "$arg" == "-h" ]]; then
    cat <<'HELP'
Usage: ./launch.sh [App options]
Builds what changed, then starts the launcher (the App with an embedded dev CDN serving the demo's
release on the build settings' CdnHost). In a terminal without a display it runs under a virtual X
screen (Xvfb) when there is one, else headless.

App options:
  --data-dir DIR             writable data folder (env LAUNCHER_DATA_DIR; default ~/.local/share/TamskLindora)
  --package-dir DIR          package assets folder (default: the demo's out/demo/package)
  --cdn URL                  fetch the manifest from this CDN instead of the demo's dev CDN (env LAUNCHER_CDN);
                             the packs still come from the addresses the signed manifest names
  --headless                 no window
  --answer confirm|cancel    answer every question dialog so
  --exit-after-handover S    quit S seconds after the game's root objects exist
  --timeout S                give up after S seconds without a hand-over (exit code 20)
  --free-disk-mb N           report N free megabytes instead of asking the disk
  --screenshot-dir DIR       save a screenshot at each phase change (window mode)
  --no-notch                 no emulated notch and home indicator in the window
  --window-size WxH          open the window at this size (e.g. 1000x700) instead of the phone's shape
  --set NAME=VALUE           override a build setting (env LAUNCHER_SETTING_NAME, NAME in its exact case)
  --settings FILE            a build-settings file whose names replace the built-in ones
  --write-settings FILE      check the settings this start would use, write them to FILE and exit
  --version                  the App's version
  -h, --help                 this text (nothing is built)
Options take their value as --name VALUE or --name=VALUE.
Exit codes: 0 handed over, 1 could not run (a build failed, the data folder cannot be written),
  2 bad command line, 10 quit from a dialog (or the window closed), 11 the data folder is in use
  by another launcher, 20 timed out, 130 stopped by SIGINT (Ctrl-C), 143 stopped by SIGTERM.
HELP
    exit 0
  fi
done

source scripts/lib.sh
out="$demo_out"
mkdir -p "$out"

step "Checking the Debian packages the window needs"
bash scripts/ensure-packages.sh

if changed_since "$out/.demo-built" App App.Demo "${engine_sources[@]}" tools/DevCdn.Server; then
  step "Building the launcher (the first build takes a minute or two)"
  # Stamped with the time the build started, so an edit made during the build is built next time.
  touch "$out/.demo-built.new"
  if ! quietly dotnet build App.Demo/App.Demo.csproj -c Release -nologo -v q; then
    echo "launch.sh: the launcher does not build (errors above)." >&2
    exit 1
  fi
  mv "$out/.demo-built.new" "$out/.demo-built"
else
  step "The launcher is up to date"
fi

demo_content || exit 1

args=(--package-dir "$out/package" --release "$out/release" "$@")
run=(dotnet run --project App.Demo -c Release --no-build --)
if [[ -z "${DISPLAY:-}" ]] && [[ " ${args[*]} " != *" --headless "* ]]; then
  if command -v Xvfb >/dev/null; then
    # The virtual screen runs in a session of its own, so that Ctrl-C reaches the App alone and the
    # App quits cleanly instead of losing its display first.
    for n in $(seq 90 130); do
      [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] && continue
      step "Starting the launcher on a virtual X screen (:$n)"
      setsid Xvfb ":$n" -screen 0 1280x1600x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb=$!
      # Waited for, so that the screen has gone (and freed its display) when the script returns.
      trap 'kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null' EXIT
      for _ in $(seq 50); do [[ -e /tmp/.X11-unix/X$n ]] && break; sleep 0.1; done
      export DISPLAY=":$n"
      "${run[@]}" "${args[@]}"
      exit
    done
  fi
  args+=(--headless)
  step "Starting the launcher headless (no display)"
else
  step "Starting the launcher"
fi
exec "${run[@]}" "${args[@]}"
