#!/usr/bin/env bash
# Copies the game's fonts from Debian's font packages into package/fonts/, with their licences,
# so the game ships its own fonts and never reads the system's font folders at run time.
# As root it installs the packages when they are missing.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dest="$root/package/fonts"

dejavu_dir=/usr/share/fonts/truetype/dejavu
droid_dir=/usr/share/fonts/truetype/droid
needed=()
[ -f "$dejavu_dir/DejaVuSans.ttf" ] && [ -f "$dejavu_dir/DejaVuSans-Bold.ttf" ] || needed+=(fonts-dejavu-core)
[ -f "$droid_dir/DroidSansFallbackFull.ttf" ] || needed+=(fonts-droid-fallback)

if [ ${#needed[@]} -gt 0 ]; then
    if [ "$(id -u)" -ne 0 ]; then
        echo "fetch-fonts: missing Debian packages: ${needed[*]} (run as root, or install them)" >&2
        exit 1
    fi
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${needed[@]}"
fi

mkdir -p "$dest"
cp "$dejavu_dir/DejaVuSans.ttf" "$dejavu_dir/DejaVuSans-Bold.ttf" "$dest/"
cp "$droid_dir/DroidSansFallbackFull.ttf" "$dest/"
cp /usr/share/doc/fonts-dejavu-core/copyright "$dest/LICENSE-DejaVu.txt"
cp /usr/share/doc/fonts-droid-fallback/copyright "$dest/LICENSE-DroidSansFallback.txt"
echo "fetch-fonts: fonts copied to $dest"
