#!/usr/bin/env bash
# Runs Ostrevo. Any arguments go to the game (for example: --seconds 5 --screenshot shot.png),
# except --port N, which plays against a game server on 127.0.0.1:N instead of 127.0.0.1:4500.
# When the address the game will use is on this machine (127.0.0.1 or localhost with a port) and
# nothing answers there, the game server in server/ is started on that port for the run and
# stopped after it; an address elsewhere (--server, or a --setting or OSTREVO_* variable that
# moves the server kind or its address) starts nothing.
set -euo pipefail
cd "$(dirname "$0")"
. .ci/packages.sh

need_packages libgl1 libgl1-mesa-dri fontconfig fonts-dejavu-core

# --port N is ours: the game gets the address it names
port=""
help=""
args=()
while [ $# -gt 0 ]; do
    case "$1" in
        --port|--port=*)
            if [ "$1" = --port ]; then port="${2:-}"; shift $(( $# > 1 ? 2 : 1 )); else port="${1#--port=}"; shift; fi
            if ! [[ "$port" =~ ^[0-9]{1,5}$ ]] || [ "$port" -lt 1 ] || [ "$port" -gt 65535 ]; then
                echo "--port needs a port number from 1 to 65535" >&2
                exit 2
            fi
            ;;
        -h|--help)
            echo "./run.sh [--port N] [game options]: --port N plays against a game server on 127.0.0.1:N, started when nothing answers there"
            help=1; args+=("$1"); shift ;;
        *) args+=("$1"); shift ;;
    esac
done
set -- ${args[@]+"${args[@]}"}
if [ -n "$port" ]; then
    for a in "$@"; do
        case "$a" in --server|--server=*)
            echo "--port and --server both name the server: give one of them" >&2
            exit 2 ;;
        esac
    done
    set -- --server "http://127.0.0.1:$port/" "$@"
fi

# The address the game will use, worked out as the game does: the server kind (ServerType) and
# its base address (Server<kind>) from the settings file, then OSTREVO_<KEY> variables, then
# --setting KEY=VALUE (keys in any case); --server replaces the address of the kind in use.
setting_in_file() {
    sed -n 's/^[[:space:]]*"'"$1"'"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' src/Ostrevo/ostrevo.settings.json | head -n 1
}
setting_of() {
    local key="${1^^}" value a k next=""
    value=$(setting_in_file "$1")
    shift
    # a variable set, even to nothing, replaces the file's value, as in the game
    local env_name="OSTREVO_$key"
    [ -n "${!env_name+set}" ] && value="${!env_name}"
    for a in "$@"; do
        if [ -n "$next" ]; then
            next=""
        else
            case "$a" in
                --setting) next=1; continue ;;
                --setting=*) a="${a#--setting=}" ;;
                *) continue ;;
            esac
        fi
        k="${a%%=*}"
        [ "${k^^}" = "$key" ] && value="${a#*=}"
    done
    printf '%s' "$value"
}
server_address() {
    local kind a address next=""
    kind=$(setting_of ServerType "$@")
    case "${kind,,}" in
        dev) kind=Dev ;; live) kind=Live ;; *) kind=Local ;;
    esac
    address=$(setting_of "Server$kind" "$@")
    for a in "$@"; do
        if [ -n "$next" ]; then next=""; address="$a"; continue; fi
        case "$a" in --server) next=1 ;; --server=*) address="${a#--server=}" ;; esac
    done
    printf '%s' "$address"
}
# The port of a local address (http://127.0.0.1:N/ or http://localhost:N/), or nothing.
local_port() {
    if [[ "$1" =~ ^[Hh][Tt][Tt][Pp]://(127\.0\.0\.1|[Ll][Oo][Cc][Aa][Ll][Hh][Oo][Ss][Tt]):([0-9]+)(/.*)?$ ]]; then
        printf '%s' "${BASH_REMATCH[2]}"
    fi
}

echo "Building…"
# published compiled ahead of time (ReadyToRun) for this machine: it starts faster than a plain build
if ! out=$(dotnet publish src/Ostrevo -c Release --use-current-runtime -o out/game -v quiet -nologo 2>&1); then
    echo "$out" >&2
    exit 1
fi

server_pid=""
stop_server() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null || true; }
answers() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

address=$(server_address "$@")
local_server_port=$(local_port "$address")

if [ -n "$local_server_port" ] && [ -z "$help" ] && ! answers "$local_server_port"; then
    command -v npm >/dev/null || need_packages nodejs npm
    # installed packages older than the lock file (a package was added) are installed again
    if [ ! server/node_modules/.package-lock.json -nt server/package-lock.json ]; then
        need_native_build
        echo "installing the game server's packages (the first time builds SQLite: about a minute)"
        npm ci --prefix server --no-audit --no-fund --silent
    fi
    echo "starting the game server on 127.0.0.1:$local_server_port"
    # this machine's own server: the test mode's Facebook, Google and Apple accounts may sign in
    node server/server.js --port "$local_server_port" --quiet --test-accounts >/dev/null 2>&1 &
    server_pid=$!
    trap stop_server EXIT
    for _ in $(seq 1 100); do answers "$local_server_port" && break; sleep 0.1; done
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
