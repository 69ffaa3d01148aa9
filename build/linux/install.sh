#!/bin/sh
# Installs Torvex for this user: the program under ~/.local/share/torvex, a menu entry and its icon, and a
# torvex command in ~/.local/bin. Run it from the unpacked archive. Nothing outside your home folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
app="$data/torvex"
bin="$HOME/.local/bin"

if [ ! -x "$here/Torvex" ]; then
    echo "install.sh: run it from the unpacked archive (no Torvex program beside it in $here)." >&2
    exit 1
fi

# A fresh copy each time, so files an older version had do not linger; the settings in ~/.config/torvex stay.
if [ -d "$app" ] && [ "$here" != "$app" ]; then
    if [ ! -f "$app/.torvex-install" ]; then
        echo "install.sh: $app exists and was not made by this installer; leaving it alone." >&2
        exit 1
    fi
    rm -rf "$app"
fi
if [ "$here" != "$app" ]; then
    mkdir -p "$app"
    cp -R "$here/." "$app/"
fi
touch "$app/.torvex-install"

mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps" "$bin"
cp "$here/torvex.png" "$data/icons/hicolor/256x256/apps/torvex.png"
# The menu entry names the installed program by its full path: ~/.local/bin is not on every desktop's PATH.
program=$(printf '%s' "$app/Torvex" | sed 's/[&|\\]/\\&/g')
sed "s|^Exec=.*|Exec=\"$program\"|" "$here/torvex.desktop" > "$data/applications/torvex.desktop.tmp"
mv "$data/applications/torvex.desktop.tmp" "$data/applications/torvex.desktop"
ln -sf "$app/Torvex" "$bin/torvex"

# Let the menus see the entry now rather than at the next login; fine if the tools are missing.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true

echo "Torvex is installed in $app."
echo "Start it from your desktop's menu, or run: $bin/torvex"
echo "To remove it: $app/uninstall.sh"
