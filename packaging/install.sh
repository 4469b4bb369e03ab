#!/bin/sh
# Puts GloopWorks in this user's application menu, started from the folder this script is in.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
case "$here" in
  *[\"\`\$\\\|]*) echo "install.sh: the folder name has a character a desktop entry cannot hold: $here" >&2; exit 1 ;;
esac
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|@DIR@|$here|g" "$here/gloopworks.desktop.in" > "$apps/gloopworks.desktop"
echo "added $apps/gloopworks.desktop"
