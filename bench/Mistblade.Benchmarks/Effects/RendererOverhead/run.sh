#!/bin/sh
# Runs the renderer overhead probe (Probe.cs.txt) under Xvfb at 1280x720.
# Arguments: [frames per block] [blocks] [screenshot path prefix].
here=$(dirname "$0")
exec "$here/../../run-probe.sh" "$here" renderer-probe "$@"
