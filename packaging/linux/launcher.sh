#!/bin/sh
# Starts Yokogao from the folder it was unpacked into (the program lies in lib/ beside this file).
here=$(dirname "$(readlink -f "$0")")
exec "$here/lib/Yokogao" "$@"
