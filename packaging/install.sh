#!/usr/bin/env bash
# Installs Brindlewick for the current user from the unpacked release archive (this script's folder):
#   the game        -> ~/.local/opt/brindlewick (or --dir DIR)
#   desktop entry   -> $XDG_DATA_HOME/applications/com.brindlewick.game.desktop
#   icons           -> $XDG_DATA_HOME/icons/hicolor/NxN/apps/com.brindlewick.game.png
#   AppStream data  -> $XDG_DATA_HOME/metainfo/com.brindlewick.game.metainfo.xml
# ($XDG_DATA_HOME defaults to ~/.local/share.) Running it again upgrades in place; --uninstall removes all of it.
# Saves live elsewhere ($XDG_DATA_HOME/Brindlewick) and are never touched.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
app=com.brindlewick.game
data=${XDG_DATA_HOME:-$HOME/.local/share}
dir=$HOME/.local/opt/brindlewick
uninstall=0

while [ $# -gt 0 ]; do
    case $1 in
        --dir) dir=${2:?--dir needs a folder}; shift 2 ;;
        --uninstall) uninstall=1; shift ;;
        -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done
case $dir in /*) ;; *) dir=$PWD/$dir ;; esac

# Only a folder that holds the game (or nothing) is ever replaced or removed: --dir ~ must not cost a home.
is_game_dir() { [ ! -e "$1" ] || [ -x "$1/Brindlewick.Desktop" ] || [ -z "$(ls -A "$1" 2>/dev/null)" ]; }
is_game_dir "$dir" || { echo "install.sh: $dir exists and is not a Brindlewick installation; choose another --dir" >&2; exit 1; }

apps=$data/applications
icons=$data/icons/hicolor
metainfo=$data/metainfo

refresh_caches() {
    # Desktops pick up new entries by themselves; these only speed it up where the tools exist.
    command -v update-desktop-database >/dev/null && update-desktop-database -q "$apps" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null && [ -f "$icons/index.theme" ] && gtk-update-icon-cache -q "$icons" 2>/dev/null || true
}

if [ $uninstall = 1 ]; then
    rm -rf -- "$dir"
    rm -f -- "$apps/$app.desktop" "$metainfo/$app.metainfo.xml"
    for png in "$icons"/*/apps/$app.png; do rm -f -- "$png"; done
    refresh_caches
    echo "Brindlewick removed (saves in $data/Brindlewick are kept)."
    exit 0
fi

[ -x "$here/game/Brindlewick.Desktop" ] || { echo "install.sh: $here/game/Brindlewick.Desktop is missing; run me from the unpacked archive" >&2; exit 1; }

# The new copy is put beside the old one and swapped in, so an interrupted upgrade leaves a working game.
mkdir -p -- "$(dirname "$dir")"
rm -rf -- "$dir.new"
cp -R -- "$here/game" "$dir.new"
if [ -e "$dir" ]; then
    rm -rf -- "$dir.old"
    mv -- "$dir" "$dir.old"
fi
mv -- "$dir.new" "$dir"
rm -rf -- "$dir.old"

# Exec is a quoted argument: ", `, $ and \ are escaped inside it, and each \ once more as a desktop-file string.
exec_arg=$(printf '%s' "$dir/Brindlewick.Desktop" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g')
try_exec=$(printf '%s' "$dir/Brindlewick.Desktop" | sed -e 's/\\/\\\\/g')
# For sed's replacement text: \, & and the | delimiter stand for themselves.
for_sed() { printf '%s' "$1" | sed -e 's/[\\&|]/\\&/g'; }
mkdir -p -- "$apps" "$metainfo"
sed -e "s|@EXEC@|\"$(for_sed "$exec_arg")\"|" -e "s|@TRYEXEC@|$(for_sed "$try_exec")|" \
    "$here/share/applications/$app.desktop.in" > "$apps/$app.desktop.tmp"
mv -- "$apps/$app.desktop.tmp" "$apps/$app.desktop"
cp -- "$here/share/metainfo/$app.metainfo.xml" "$metainfo/$app.metainfo.xml"
for src in "$here"/share/icons/hicolor/*/apps/$app.png; do
    size=$(basename "$(dirname "$(dirname "$src")")")
    mkdir -p -- "$icons/$size/apps"
    cp -- "$src" "$icons/$size/apps/$app.png"
done
refresh_caches
echo "Brindlewick $(cat "$here/VERSION") installed in $dir; start it from your desktop's menu or with $dir/Brindlewick.Desktop"
