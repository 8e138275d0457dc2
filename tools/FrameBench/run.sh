#!/bin/sh
# Frame bench: every level and the dojo through the game's executable, windowed and uncapped under one Xvfb
# session, each beside a run of the raw Raylib-cs anchor scene, at 1280x720 and 1920x1080. Prints FPS (median
# and the 99th-percentile frame) of each and the ratio to the anchor of the same round. Arguments go to the
# driver: [--frames N] [--rounds R] [--sizes 1280x720,1920x1080] [--quality low|medium|high] [--scenes a,b] [--out FILE]
# [--game NAME=PATH]... (another build of mistblade.dll to run beside this one, e.g. one from before a change)
set -e
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
dotnet build -c Release "$repo/src/Mistblade/Mistblade.csproj" -v quiet -nologo >/dev/null
dotnet build -c Release "$here/FrameBench.csproj" -v quiet -nologo >/dev/null
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$here/bin/Release/net10.0/FrameBench.dll" \
  --game "now=$repo/src/Mistblade/bin/Release/net10.0/mistblade.dll" "$@"
