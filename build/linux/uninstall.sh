#!/bin/sh
# Removes what install.sh put in place. Your progress and settings in ~/.config/torvex are kept.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
app="$data/torvex"
bin="$HOME/.local/bin"

rm -f "$data/applications/torvex.desktop" "$data/icons/hicolor/256x256/apps/torvex.png"
# Only our own link: a torvex command from somewhere else stays.
if [ -L "$bin/torvex" ] && [ "$(readlink "$bin/torvex")" = "$app/Torvex" ]; then
    rm -f "$bin/torvex"
fi
if [ -f "$app/.torvex-install" ]; then
    rm -rf "$app"
elif [ -d "$app" ]; then
    echo "uninstall.sh: $app was not made by install.sh; leaving it alone." >&2
fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true

echo "Torvex is removed. Your progress stays in ${XDG_CONFIG_HOME:-$HOME/.config}/torvex; delete that folder to forget it too."
