#!/bin/sh
# Takes away what install.sh put under ~/.local (or PREFIX), and the start-at-login entry. The user's data
# (~/.local/share/wallmate) and settings (~/.config/wallmate) stay; remove them by hand to forget everything.
set -eu

prefix=${PREFIX:-$HOME/.local}
id=app.wallmate.Wallmate
dest="$prefix/lib/wallmate"

if [ -L "$prefix/bin/wallmate" ] && [ "$(readlink "$prefix/bin/wallmate")" = "$dest/Wallmate.App" ]; then
    rm -f "$prefix/bin/wallmate"
fi
rm -rf "$dest"
rm -f "$prefix/share/applications/$id.desktop" "$prefix/share/metainfo/$id.metainfo.xml"
for icon in "$prefix"/share/icons/hicolor/*/apps/wallmate.png; do
    [ -e "$icon" ] && rm -f "$icon"
done

autostart="${XDG_CONFIG_HOME:-$HOME/.config}/autostart/wallmate.desktop"
if [ -f "$autostart" ] && grep -q "$dest/\|$prefix/bin/wallmate" "$autostart"; then
    rm -f "$autostart"
fi

if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true; fi
echo "Wallmate is uninstalled from $prefix (its data and settings are kept)"
