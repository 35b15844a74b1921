#!/bin/sh
# Starts 鼹鼠庄园 (MoleManor), installed in /usr/lib/molemanor.
exec /usr/lib/molemanor/MoleManor "$@"
