# Shell helpers of launch.sh and publish.sh (sourced, from the repository root).

# One short line per step.
step() { printf '==> %s\n' "$*"; }

# Runs a command and shows its output only when it fails (a build's errors, a tool's message).
quietly() {
  local log status=0
  log=$(mktemp)
  "$@" >"$log" 2>&1 || status=$?
  [[ $status -ne 0 ]] && cat "$log" >&2
  rm -f "$log"
  return $status
}

# True when a file under the given paths (build outputs aside) is newer than the stamp, or there is no stamp.
changed_since() {
  local stamp=$1
  shift
  [[ ! -e "$stamp" ]] && return 0
  [[ -n "$(find "$@" \( -name bin -o -name obj -o -name .slots \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ]]
}

# Where the demo's builds go (LAUNCHER_DEMO_OUT moves them, e.g. for a test).
demo_out="${LAUNCHER_DEMO_OUT:-out/demo}"

# What the launcher and the game are built from (the App itself aside).
engine_sources=(platform SupportBridge Inner Framework.Tools.Runtime advertising Directory.Build.props Directory.Packages.props)

# Which signing key the demo content was built with: its public half's digest ("none" without one).
# Kept in the stamp rather than compared by time, since the first build makes the key after the
# stamp's time is taken.
signing_key_id() {
  local pub="$1.pub"
  if [[ -f "$pub" ]]; then sha256sum "$pub" | cut -d' ' -f1; else echo none; fi
}

# Builds the demo's package and release (out/demo/package, out/demo/release) unless nothing they are made from changed.
demo_content() {
  local stamp="$demo_out/.content-built"
  local key="${LAUNCHER_SIGNING_KEY:-${HOME:-}/.config/tamsk-lindora/code-signing.key}"
  mkdir -p "$demo_out"
  if changed_since "$stamp" Game tools/ContentBuild tools/PackTool scripts/build-demo.sh \
      App/BuiltinResources/Configs/BuildSettings.json "${engine_sources[@]}" \
      || [[ "$(cat "$stamp" 2>/dev/null)" != "$(signing_key_id "$key")" ]]; then
    step "Building the demo content (both editions of the game, the package, the release)"
    touch "$stamp.new"
    if ! bash scripts/build-demo.sh; then
      echo "$(basename "$0"): the demo content does not build (errors above)." >&2
      return 1
    fi
    # The key's id, stamped with the time the build started (so an edit made during it is built next time).
    signing_key_id "$key" > "$stamp.id"
    touch -r "$stamp.new" "$stamp.id"
    mv "$stamp.id" "$stamp"
    rm -f "$stamp.new"
  else
    step "The demo content is up to date"
  fi
}
