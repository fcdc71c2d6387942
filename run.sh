#!/usr/bin/env bash
# Runs Ostrevo. Any arguments go to the game (for example: --seconds 5 --screenshot shot.png).
# The default settings point the game at a server on this machine (127.0.0.1:4500). When nothing
# answers there, the game server in server/ is started for the run and stopped after it.
set -euo pipefail
cd "$(dirname "$0")"
. .ci/packages.sh

need_packages libgl1 libgl1-mesa-dri fontconfig fonts-dejavu-core
# published compiled ahead of time (ReadyToRun) for this machine: it starts faster than a plain build
if ! out=$(dotnet publish src/Ostrevo -c Release --use-current-runtime -o out/game -v quiet -nologo 2>&1); then
    echo "$out" >&2
    exit 1
fi

sandbox_pid=""
stop_sandbox() { [ -n "$sandbox_pid" ] && kill "$sandbox_pid" 2>/dev/null; wait "$sandbox_pid" 2>/dev/null || true; }
answers() { (exec 3<>/dev/tcp/127.0.0.1/4500) 2>/dev/null; }

uses_local=1
for a in "$@"; do
    case "$a" in --server|--setting) uses_local=0 ;; esac
done
[ -n "${OSTREVO_SERVERTYPE:-}" ] && [ "${OSTREVO_SERVERTYPE}" != "Local" ] && uses_local=0

if [ "$uses_local" = 1 ] && ! answers; then
    command -v npm >/dev/null || need_packages nodejs npm
    # installed packages older than the lock file (a package was added) are installed again
    if [ ! server/node_modules/.package-lock.json -nt server/package-lock.json ]; then
        need_native_build
        echo "installing the game server's packages (the first time builds SQLite: about a minute)"
        npm ci --prefix server --no-audit --no-fund --silent
    fi
    echo "starting the game server on 127.0.0.1:4500"
    # this machine's own server: the test mode's Facebook, Google and Apple accounts may sign in
    node server/server.js --port 4500 --quiet --test-accounts >/dev/null 2>&1 &
    sandbox_pid=$!
    trap stop_sandbox EXIT
    for _ in $(seq 1 100); do answers && break; sleep 0.1; done
fi

game=(dotnet out/game/Ostrevo.dll "$@")
status=0
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
    "${game[@]}" || status=$?
else
    # no display: run in a virtual one (useful with --seconds and --screenshot on a server)
    echo "no DISPLAY: running in a virtual X display"
    need_packages xvfb xauth
    xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" || status=$?
fi
exit $status
