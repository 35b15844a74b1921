#!/bin/sh
# Starts 鼹鼠庄园 (MoleManor) from the folder this script lies in, whatever the current folder is.
# The game writes nothing here: saves go to ~/.local/share/MoleManor, the log to ~/.local/state/MoleManor.
here=$(dirname "$(readlink -f "$0")")
exec "$here/lib/MoleManor" "$@"
