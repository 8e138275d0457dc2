#!/bin/sh
# Runs the graphics-levels probe (Probe.cs.txt) under Xvfb at 1280x720.
# Arguments: [frames per level] [screenshot path prefix].
here=$(dirname "$0")
exec "$here/../../run-probe.sh" "$here" graphics-levels-probe "$@"
