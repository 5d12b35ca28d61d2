#!/usr/bin/env bash
# Runs the whole start-up in a window against the sample content served on this machine; ./run.sh --help says how.
set -euo pipefail
cd "$(dirname "$0")"
ROOT=$(pwd)
RUN="$ROOT/.run"
PORT=8088
CONFIG=Release

usage() {
    cat <<EOF
Usage: ./run.sh [--publish] [PLAYER OPTIONS...]

Builds the player, the content server and the content builder ($CONFIG), publishes the sample content
into .run/ on the first run, serves it on http://127.0.0.1:$PORT and runs the player in a window.

  --publish   publish the server content again first (after changing the game logic); the installed
              package in .run/package stays as shipped
  -h, --help  show this text (nothing is built)

Everything it writes stays under .run/ (server tree, package, the player's persistent data, logs);
'rm -rf .run' starts over as a fresh install. The manifest signing key lives outside the repository,
in ~/.config/kelvo/ (\$XDG_CONFIG_HOME/kelvo/ when set), made on the first publish. Further arguments
go to the player; 'dotnet run --project src/Kelvo.Player -- --help' lists them.

Exit codes: 0 done, 1 failed, 2 bad usage; once the player runs, the player's.
EOF
}

publish_again=0
if [[ "${1:-}" == "--publish" ]]; then
    publish_again=1
    shift
fi
for arg in "$@"; do
    if [[ "$arg" == "-h" || "$arg" == "--help" || "$arg" == "-?" ]]; then
        usage
        exit 0
    fi
done

for tool in dotnet; do
    command -v "$tool" >/dev/null || { echo "run.sh: '$tool' not found; install the .NET 10 SDK." >&2; exit 1; }
done

# Before the build and the publish, so a port in use is told at once.
if (exec 3<>"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; then
    echo "run.sh: something already listens on 127.0.0.1:$PORT; stop it first." >&2
    exit 1
fi

mkdir -p "$RUN"
echo "==> Building the player, the content server and the content builder ($CONFIG; log: $RUN/build.log)"
: >"$RUN/build.log"
for project in src/Kelvo.Player tools/Kelvo.ContentServer tools/Kelvo.ContentBuilder; do
    if ! dotnet build "$project" -c "$CONFIG" -nologo >>"$RUN/build.log" 2>&1; then
        grep -E 'error|Error' "$RUN/build.log" >&2 || cat "$RUN/build.log" >&2
        echo "run.sh: building $project failed; see $RUN/build.log" >&2
        exit 1
    fi
done
# The signing key lives outside the repository; the builder makes it only when asked to.
KEY="${XDG_CONFIG_HOME:-$HOME/.config}/kelvo/content-signing-key.pem"
builder=(dotnet "tools/Kelvo.ContentBuilder/bin/$CONFIG/net10.0/Kelvo.ContentBuilder.dll" publish
    --content samples/GameLogic/content.json --server "$RUN/server" --key "$KEY")
if [[ ! -f "$KEY" ]]; then
    echo "==> No signing key at $KEY: the content builder makes one"
    builder+=(--new-key)
fi
if [[ ! -f "$RUN/package/.kelvo-package" ]]; then
    # The package ships the launcher only, as an installed app would before its first update:
    # the first start offers to download the game content.
    echo "==> Publishing the sample content (first run)"
    "${builder[@]}" --package "$RUN/package" --empty-package
elif [[ $publish_again == 1 ]]; then
    echo "==> Publishing the sample content again (server tree only; the installed package stays)"
    "${builder[@]}"
fi

echo "==> Serving $RUN/server on http://127.0.0.1:$PORT (log: $RUN/content-server.log)"
dotnet "tools/Kelvo.ContentServer/bin/$CONFIG/net10.0/Kelvo.ContentServer.dll" --root "$RUN/server" --port "$PORT" \
    >"$RUN/content-server.log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true' EXIT

for _ in $(seq 1 100); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; then
        break
    fi
    if ! kill -0 "$server_pid" 2>/dev/null; then
        echo "run.sh: the content server stopped; see $RUN/content-server.log" >&2
        exit 1
    fi
    sleep 0.1
done

echo "==> Running the player"
if [[ "$(uname -s)" == Linux && -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
    echo "run.sh: no display is set (DISPLAY); the player opens a window. On a machine without one: xvfb-run ./run.sh" >&2
fi
mkdir -p "$RUN/persistent"
status=0
dotnet run --project src/Kelvo.Player -c "$CONFIG" --no-build -- \
    --resources "$RUN/package/Resources" \
    --streaming-assets "$RUN/package/StreamingAssets" \
    --persistent-data "$RUN/persistent" \
    "$@" || status=$?
exit "$status"
