#!/usr/bin/env bash
# Makes the player's build: the App self-contained and precompiled (ReadyToRun) for linux-x64, with
# the package assets, the build settings to ship, an icon and a .desktop entry, in one folder that
# runs from wherever it is copied (DIR/App). Its symbols go beside it, into DIR.symbols.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/lib.sh
source scripts/desktop-entry.sh

usage="Usage: ./publish.sh DIR [--package PACKAGE_DIR] [--settings FILE] [--set NAME=VALUE]..."
help="$usage
  DIR                    the folder to write: new, empty, or an earlier player build (replaced)
  --package PACKAGE_DIR  the package assets to ship (default: the demo's, built as ./launch.sh does)
  --settings FILE        the build settings to ship: a JSON file as App/BuiltinResources/Configs/BuildSettings.json,
                         whose names replace the demo's (CdnHost, the login gateways, ids, the archive password)
  --set NAME=VALUE       one build setting to ship, after --settings (NAME in its exact case; repeatable)
  -h, --help             this text
The settings are checked as the App checks them at start: an unknown name, a bad number, or a server
address that is http:// for a host other than loopback refuses the build (exit 2, nothing written).
LAUNCHER_SETTING_* variables of this shell are not shipped. The App's symbols (.pdb) go to DIR.symbols,
beside the build, for crash reports; the build itself carries neither symbols nor documentation files.
Exit codes: 0 written, 1 could not build or write, 2 bad command line or settings."

bad() { echo "publish.sh: $1" >&2; echo "$usage" >&2; exit 2; }

dir="" package="" settings_file=""
sets=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    -h|--help) echo "$help"; exit 0 ;;
    --package|--settings|--set)
      [[ $# -ge 2 ]] || bad "$1 needs a value."
      case "$1" in --package) package=$2 ;; --settings) settings_file=$2 ;; --set) sets+=(--set "$2") ;; esac
      shift 2 ;;
    --package=*) package=${1#--package=}; shift ;;
    --settings=*) settings_file=${1#--settings=}; shift ;;
    --set=*) sets+=(--set "${1#--set=}"); shift ;;
    -*) bad "Unknown option '$1'." ;;
    *) [[ -z "$dir" ]] || bad "one folder only, not '$1' as well."; dir=$1; shift ;;
  esac
done
[[ -n "$dir" ]] || bad "the output folder DIR is required."
if [[ -n "$settings_file" ]]; then
  [[ -f "$settings_file" ]] || bad "the settings file '$settings_file' does not exist."
  settings_file=$(realpath "$settings_file")
fi

marker=".tamsk-lindora-player-build"
dir=$(realpath -m "$dir")
symbols="$dir.symbols"
desktop_path_ok "$dir" || bad "a desktop entry cannot name a folder whose name holds a line break or another control character."
# Only a folder this script made is ever replaced.
for target in "$dir" "$symbols"; do
  if [[ -e "$target" && ! -d "$target" ]]; then
    echo "publish.sh: $target is a file, not a folder." >&2; exit 2
  fi
  if [[ -d "$target" && -n "$(ls -A "$target")" && ! -e "$target/$marker" ]]; then
    echo "publish.sh: $target is not empty and is not a player build's; choose a new or empty folder." >&2; exit 2
  fi
done

if [[ -z "$package" ]]; then
  demo_content || exit 1
  package="$demo_out/package"
fi
[[ -f "$package/HotUpdateConfig.json" ]] || { echo "publish.sh: $package holds no package assets (no HotUpdateConfig.json)." >&2; exit 2; }

# Built in a temporary folder of a plain name: MSBuild reads quotes, backslashes and % in an output path.
work=$(mktemp -d -t tamsk-publish.XXXXXX)
trap 'rm -rf "$work"' EXIT
scratch="$work/build"
scratch_symbols="$work/symbols"
step "Publishing the App for linux-x64 (self-contained, ReadyToRun; the first time takes a few minutes)"
# A build slot of its own: the runtime-specific restore does not disturb the everyday build.
if ! BUILD_SLOT=publish quietly dotnet publish App/App.csproj -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -nologo -v q -o "$scratch"; then
  echo "publish.sh: the App does not publish (errors above)." >&2
  exit 1
fi

if compgen -G "$scratch/Microsoft.AspNetCore.*" >/dev/null; then
  echo "publish.sh: the player build holds ASP.NET Core assemblies; the App must not reference dev tooling." >&2
  exit 1
fi

step "Writing the build settings to ship"
# The App itself checks and writes them, so a build holds only what a start of it accepts.
args=(--write-settings "$scratch/BuiltinResources/Configs/BuildSettings.json")
[[ -n "$settings_file" ]] && args+=(--settings "$settings_file")
status=0
env $(compgen -e | grep '^LAUNCHER_SETTING_' | sed 's/^/-u /') "$scratch/App" "${args[@]}" "${sets[@]}" >/dev/null || status=$?
if [[ $status -ne 0 ]]; then
  echo "publish.sh: the build settings are refused (above); nothing was written." >&2
  exit $(( status == 2 ? 2 : 1 ))
fi

step "Moving the symbols beside the build, adding the package assets, the icon and the .desktop entry"
mkdir -p "$scratch_symbols"
find "$scratch" -maxdepth 1 -name '*.pdb' -exec mv -t "$scratch_symbols" {} +
# The documentation files of our assemblies: a player has no use for them.
for doc in "$scratch"/*.xml; do
  [[ -e "$doc" && -e "${doc%.xml}.dll" ]] && rm "$doc"
done
cp -r "$package" "$scratch/Package"
cp App/BuiltinResources/Pictures/Icon.png "$scratch/icon.png"
{
  cat <<'HEAD'
#!/usr/bin/env bash
# Installs this player build's .desktop entry, for the folder where it is now, into the current
# user's menu. It writes only into the user's own folders, never into the build's folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
HEAD
  declare -f desktop_string desktop_exec_argument desktop_entry desktop_path_ok
  cat <<'TAIL'
desktop_path_ok "$here" || { echo "install-desktop-entry.sh: a desktop entry cannot name '$here' (a line break or another control character)." >&2; exit 1; }
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
partial="$apps/.tamsk-lindora.desktop.$$"
trap 'rm -f "$partial"' EXIT
desktop_entry "$here" > "$partial"
mv "$partial" "$apps/tamsk-lindora.desktop"
trap - EXIT
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" 2>/dev/null || true
echo "Installed $apps/tamsk-lindora.desktop"
TAIL
} > "$scratch/install-desktop-entry.sh"
chmod +x "$scratch/install-desktop-entry.sh"
# The entry as written here points at DIR; after a move, install-desktop-entry.sh writes one for the new place.
desktop_entry "$dir" > "$scratch/tamsk-lindora.desktop"
touch "$scratch/$marker" "$scratch_symbols/$marker"

rm -rf "$dir" "$symbols"
mkdir -p "$(dirname "$dir")"
mv "$scratch" "$dir"
mv "$scratch_symbols" "$symbols"
step "Done: $dir/App (install-desktop-entry.sh adds it to the desktop's menu; symbols in $symbols)"
