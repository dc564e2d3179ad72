#!/usr/bin/env bash
# Builds the demo content: both editions of the sample game as signed pack content, the App's
# package assets from the packaged edition, and the content the embedded dev CDN publishes.
#   out/demo/package   the App's package assets folder (--package-dir)
#   out/demo/cdn-content  the newer edition, published by the dev CDN (--dev-cdn-content)
set -euo pipefail
cd "$(dirname "$0")/.."
out=out/demo
key="${LAUNCHER_SIGNING_KEY:-$HOME/.config/tamsk-lindora/code-signing.key}"
mkdir -p "$out"

# The demo makes its own key pair on first use; a key named by LAUNCHER_SIGNING_KEY must exist.
if [ -z "${LAUNCHER_SIGNING_KEY:-}" ] && [ ! -e "$key" ]; then
  dotnet run --project tools/ContentBuild -c Release -- keygen --key "$key"
fi

for edition in Packaged Update; do
  dotnet build Game/Game.csproj -c Release -nologo -v q -p:GameEdition=$edition -o "$out/game/$edition" >/dev/null
  dotnet run --project tools/ContentBuild -c Release -- --game "$out/game/$edition" --bundle Game/Bundle --key "$key" --out "$out/content/$edition"
done

rm -rf "$out/package" "$out/cdn-content"
dotnet run --project tools/PackTool -c Release -- package --content "$out/content/Packaged" --out "$out/package" --version 1.0.0 --public-key "$key.pub"
cp -r "$out/content/Update" "$out/cdn-content"
