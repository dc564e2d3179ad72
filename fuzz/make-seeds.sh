#!/usr/bin/env bash
# Writes the first corpus of every target into DIR (default fuzz/corpus): the seeds the targets'
# program makes (our writer, data descriptors, zip64, text files), then archives of Info-ZIP and
# 7-Zip for the two zip targets. Signed manifest seeds need --signing-key FILE (see README.md).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$(realpath -m "${1:-$here/corpus}")"
shift || true
password=$(sed -n 's/.*"ZipPassword": *"\([^"]*\)".*/\1/p' "$here/../App/BuiltinResources/Configs/BuildSettings.json")

dotnet run --project "$here/Fuzz.Targets" -- seeds "$out" "$@"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/pack/art"
printf '{"ver":3}' > "$work/pack/config.json"
: > "$work/pack/empty.txt"
for i in $(seq 40); do printf 'noodle soup for table four. '; done > "$work/pack/art/story.txt"
ln -s ../config.json "$work/pack/art/link.json"
cd "$work"
for t in zip unpack; do
  mkdir -p "$out/$t"
  # Info-ZIP: encrypted, plain, stored, with a symbolic link kept as a link, streamed (descriptors), zip64.
  zip -qr -P "$password" "$out/$t/seed-infozip-encrypted.zip" pack -x pack/art/link.json
  zip -qr -0 -P "$password" "$out/$t/seed-infozip-stored-encrypted.zip" pack -x pack/art/link.json
  zip -qry "$out/$t/seed-infozip-link.zip" pack
  cat pack/art/story.txt | zip -q - - > "$out/$t/seed-infozip-streamed.zip"
  zip -qr -fz "$out/$t/seed-infozip-zip64.zip" pack -x pack/art/link.json
  # 7-Zip: the zip format with traditional encryption, and plain.
  7z a -bd -bso0 -tzip -p"$password" -mem=ZipCrypto "$out/$t/seed-7zip-encrypted.zip" pack -x'!pack/art/link.json' >/dev/null
  7z a -bd -bso0 -tzip "$out/$t/seed-7zip-plain.zip" pack -x'!pack/art/link.json' >/dev/null
done
echo "corpus seeds in $out"
