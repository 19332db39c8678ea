#!/usr/bin/env bash
# Builds the Linux package (self-contained, no .NET needed to run it) and installs it under PREFIX
# (default ~/.local): the game in PREFIX/lib/vantrel, the `vantrel` command in PREFIX/bin, the
# menu entry in PREFIX/share/applications and the icon in PREFIX/share/icons. The game keeps its
# data in the player's own folder (~/.local/share/Brennix/Vantrel), never beside the program.
#
#   packaging/linux/install.sh [PREFIX]
set -euo pipefail
prefix=$(realpath -m "${1:-$HOME/.local}")
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet publish "$root/src/Vantrel" -p:PublishProfile=linux-x64 -o "$work/app" -v q -nologo
# The icon is painted by the game itself (no window needed for that).
"$work/app/Vantrel" --export-art "$work/art" >/dev/null

rm -rf "$prefix/lib/vantrel"
install -d "$prefix/lib/vantrel" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/256x256/apps"
cp -a "$work/app/." "$prefix/lib/vantrel/"
ln -sfn "$prefix/lib/vantrel/Vantrel" "$prefix/bin/vantrel"
install -m 644 "$work/art/sprites/title_icon.png" "$prefix/share/icons/hicolor/256x256/apps/vantrel.png"
sed "s|@BIN@|$prefix/bin/vantrel|" "$root/packaging/linux/vantrel.desktop" > "$prefix/share/applications/vantrel.desktop"
chmod 644 "$prefix/share/applications/vantrel.desktop"
echo "installed Vantrel $("$prefix/bin/vantrel" --version | cut -d' ' -f2) under $prefix (run: $prefix/bin/vantrel)"
