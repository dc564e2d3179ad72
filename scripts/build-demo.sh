#!/usr/bin/env bash
# Builds the demo content: both editions of the sample game as signed pack content, the App's
# package assets from the packaged edition, and a release of the newer edition for the dev CDN.
#   out/demo/package   the App's package assets folder (--package-dir)
#   out/demo/release   the release tree the demo's dev CDN serves (--release), for the build settings' CdnHost
# Build errors are shown; the first failing step ends the script with its exit code.
set -euo pipefail
cd "$(dirname "$0")/.."
key="${LAUNCHER_SIGNING_KEY:-$HOME/.config/tamsk-lindora/code-signing.key}"
source scripts/lib.sh
out="$demo_out"
quiet=(-c Release -nologo -v q)
mkdir -p "$out"

quietly dotnet build tools/ContentBuild/ContentBuild.csproj "${quiet[@]}"
quietly dotnet build tools/PackTool/PackTool.csproj "${quiet[@]}"

# The demo makes its own key pair on first use (the tool says where); a key named by LAUNCHER_SIGNING_KEY must exist.
if [ -z "${LAUNCHER_SIGNING_KEY:-}" ] && [ ! -e "$key" ]; then
  dotnet run --project tools/ContentBuild -c Release --no-build -- keygen --key "$key"
fi

for edition in Packaged Update; do
  echo "    the game's $edition edition"
  quietly dotnet build Game/Game.csproj "${quiet[@]}" -p:GameEdition=$edition -o "$out/game/$edition"
  quietly dotnet run --project tools/ContentBuild -c Release --no-build -- --game "$out/game/$edition" --bundle Game/Bundle --key "$key" --out "$out/content/$edition"
done

echo "    the package (Packaged edition) and the release (Update edition)"
rm -rf "$out/package" "$out/cdn-content"
quietly dotnet run --project tools/PackTool -c Release --no-build -- package --content "$out/content/Packaged" --out "$out/package" --version 1.0.0 --public-key "$key.pub"
quietly dotnet run --project tools/PackTool -c Release --no-build -- release --content "$out/content/Update" --out "$out/release" --version 1.0.0 --public-key "$key.pub" --key "$key"
