#!/usr/bin/env bash
# Runs Ostrevo. Any arguments go to the game (for example: --seconds 5 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")"
. .ci/packages.sh

need_packages libgl1 libgl1-mesa-dri fontconfig fonts-dejavu-core
if ! out=$(dotnet build src/Ostrevo -c Release -v quiet -nologo 2>&1); then
    echo "$out" >&2
    exit 1
fi

if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
    exec dotnet src/Ostrevo/bin/Release/net10.0/Ostrevo.dll "$@"
fi
# no display: run in a virtual one (useful with --seconds and --screenshot on a server)
echo "no DISPLAY: running in a virtual X display"
need_packages xvfb xauth
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Ostrevo/bin/Release/net10.0/Ostrevo.dll "$@"
