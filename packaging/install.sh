#!/bin/sh
# Installs Wallmate for the current user: the program into ~/.local/lib/wallmate, the command
# ~/.local/bin/wallmate, the menu entry, the icons and the metainfo under ~/.local/share.
# PREFIX=DIR puts it under DIR instead of ~/.local. uninstall.sh takes it away again.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
id=app.wallmate.Wallmate
dest="$prefix/lib/wallmate"

[ -x "$here/wallmate/Wallmate.App" ] || { echo "install.sh: run it from the unpacked archive (no wallmate/Wallmate.App beside it)" >&2; exit 1; }

rm -rf "$dest"
mkdir -p "$dest" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
cp -a "$here/wallmate/." "$dest/"
ln -sfn "$dest/Wallmate.App" "$prefix/bin/wallmate"

# The menu entry runs the program by its full path, since ~/.local/bin is not on every session's PATH.
exec_path=$(printf '%s' "$prefix/bin/wallmate" | sed 's/[\\"`$]/\\\\&/g')
sed "s|^Exec=wallmate\$|Exec=\"$exec_path\"|" "$here/share/applications/$id.desktop" > "$prefix/share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/"
(cd "$here/share" && find icons -name '*.png') | while IFS= read -r icon; do
    mkdir -p "$prefix/share/$(dirname "$icon")"
    cp "$here/share/$icon" "$prefix/share/$icon"
done

if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true; fi
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true; fi
echo "Wallmate is installed: $prefix/bin/wallmate (and in the applications menu)"
