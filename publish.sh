#!/usr/bin/env bash
# Makes the player's build: the App self-contained and precompiled (ReadyToRun) for linux-x64, with
# the package assets, an icon and a .desktop entry, in one folder that runs from wherever it is
# copied (DIR/App). The App in it reaches the build settings' CdnHost unless given --cdn.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/lib.sh

usage="Usage: ./publish.sh DIR [--package PACKAGE_DIR]"
help="$usage
  DIR                    the folder to write: new, empty, or an earlier player build (replaced)
  --package PACKAGE_DIR  the package assets to ship (default: the demo's, built as ./launch.sh does)
  -h, --help             this text
Exit codes: 0 written, 1 could not build or write, 2 bad command line."

dir="" package=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    -h|--help) echo "$help"; exit 0 ;;
    --package) [[ $# -ge 2 ]] || { echo "publish.sh: --package needs a value." >&2; echo "$usage" >&2; exit 2; }; package=$2; shift 2 ;;
    --package=*) package=${1#--package=}; shift ;;
    -*) echo "publish.sh: Unknown option '$1'." >&2; echo "$usage" >&2; exit 2 ;;
    *) [[ -z "$dir" ]] || { echo "publish.sh: one folder only, not '$1' as well." >&2; echo "$usage" >&2; exit 2; }; dir=$1; shift ;;
  esac
done
[[ -n "$dir" ]] || { echo "publish.sh: the output folder DIR is required." >&2; echo "$usage" >&2; exit 2; }

marker=".tamsk-lindora-player-build"
dir=$(realpath -m "$dir")
# Only a folder this script made is ever replaced.
if [[ -e "$dir" && ! -d "$dir" ]]; then
  echo "publish.sh: $dir is a file, not a folder." >&2; exit 2
fi
if [[ -d "$dir" && -n "$(ls -A "$dir")" && ! -e "$dir/$marker" ]]; then
  echo "publish.sh: $dir is not empty and is not a player build; choose a new or empty folder." >&2; exit 2
fi

if [[ -z "$package" ]]; then
  demo_content || exit 1
  package="$demo_out/package"
fi
[[ -f "$package/HotUpdateConfig.json" ]] || { echo "publish.sh: $package holds no package assets (no HotUpdateConfig.json)." >&2; exit 2; }

scratch="$dir.publishing-$$"
trap 'rm -rf "$scratch"' EXIT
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

step "Adding the package assets, the icon and the .desktop entry"
cp -r "$package" "$scratch/Package"
cp App/BuiltinResources/Pictures/Icon.png "$scratch/icon.png"
cat > "$scratch/install-desktop-entry.sh" <<'SCRIPT'
#!/usr/bin/env bash
# Writes the .desktop entry for this folder where it is now and installs it for the current user.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
entry="$here/tamsk-lindora.desktop"
cat > "$entry" <<ENTRY
[Desktop Entry]
Type=Application
Name=林朵拉餐厅
Comment=Casual restaurant-management game
Exec="$here/App"
Path=$here
Icon=$here/icon.png
Terminal=false
Categories=Game;
ENTRY
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
cp "$entry" "$apps/"
echo "Installed $apps/tamsk-lindora.desktop"
SCRIPT
chmod +x "$scratch/install-desktop-entry.sh"
# The entry as written here points at DIR; after a move, install-desktop-entry.sh rewrites it.
sed -n '/^\[Desktop Entry\]/,/^ENTRY$/p' "$scratch/install-desktop-entry.sh" | sed '$d' \
  | sed "s#\$here#$dir#g" > "$scratch/tamsk-lindora.desktop"
touch "$scratch/$marker"

rm -rf "$dir"
mv "$scratch" "$dir"
trap - EXIT
step "Done: $dir/App (install-desktop-entry.sh adds it to the desktop's menu)"
