#!/usr/bin/env bash
# Runs every test. Window tests need an X display: without one they run under Xvfb.
# Any arguments go to dotnet test (for example: --filter "FullyQualifiedName~Window").
set -euo pipefail
cd "$(dirname "$0")"
. .ci/packages.sh

need_packages xvfb xauth libgl1-mesa-dri fontconfig fonts-dejavu-core
if [ -f server/package.json ]; then
    command -v npm >/dev/null || need_packages nodejs npm
    need_native_build
    npm ci --prefix server --no-audit --no-fund
    # the game server's own suite: a hostile player's requests over real socket.io links
    (cd server && node --test --test-concurrency=4 test/*.test.js)
fi

# a hung test fails the run with a dump instead of holding it for ever
run=(dotnet test Ostrevo.slnx --blame-hang-timeout 5m "$@")
if [ -n "${DISPLAY:-}" ]; then
    "${run[@]}"
else
    xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
fi
