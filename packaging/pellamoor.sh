#!/bin/sh
# The app's launcher: the program lives in ../lib/pellamoor beside this script, wherever the package
# was unpacked (/usr, or a folder of one's own).
here=$(dirname "$(readlink -f "$0")")
exec "$here/../lib/pellamoor/Pellamoor" "$@"
