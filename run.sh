#!/usr/bin/env bash
# Installs what is missing, builds, starts the demo servers and opens the window with the demo scripts.
# Arguments are passed on to the program (see --help).
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
tools/install-deps.sh || exit 1
dotnet build Shell.sln -c Debug -nologo -v q || exit 1
# The program is run as it ships: published in Release with ReadyToRun (its code compiled ahead
# of time, which takes a good part off the wait for the first lobby frame).
OUT=build/hallshell
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$OUT" -nologo -v q || exit 1
DATA="${HALL_DATA:-$PWD/build/data}"
# A --data given on the command line chooses the data directory (and so the one the switch below checks).
ARGS=()
while [ $# -gt 0 ]; do
  if [ "$1" = "--data" ] && [ $# -ge 2 ]; then DATA="$2"; shift 2; continue; fi
  ARGS+=("$1"); shift
done
mkdir -p "$DATA" build
PIDS=""
for srv in tools/GameServer tools/WebServer; do
  name=$(basename "$srv")
  dll="$srv/bin/Debug/net10.0/$name.dll"
  if [ -f "$dll" ]; then
    dotnet "$dll" >"build/$name.log" 2>&1 &
    PIDS="$PIDS $!"
  fi
done
trap '[ -n "$PIDS" ] && kill $PIDS 2>/dev/null' EXIT
# The platform-service stand-ins (push, analytics, store) talk to the demo web server.
export HALL_PLATFORM_URL="${HALL_PLATFORM_URL:-http://127.0.0.1:7702}"
# The lobby reads the game server's room directory at start (the servers above are running).
export HALL_LOBBY_ROOMS="${HALL_LOBBY_ROOMS:-1}"
# Developer switch: when the build has re-packed changed scripts since they were installed, the
# installed stamp is dropped so that this start installs them again (no need to bump
# scripts/VERSION). HALL_KEEP_INSTALL=1 leaves the installed scripts to the plain stamp rules.
STAMP="$DATA/bins/current/versionfiles/VersionStamp"
if [ -z "${HALL_KEEP_INSTALL:-}" ] && [ -f "$STAMP" ] && [ "$OUT/assets/myLua.bytes" -nt "$STAMP" ]; then
  rm -f "$STAMP"
fi
sleep 0.5
"$OUT/hallshell" --data "$DATA" --assets "$OUT/assets" ${ARGS[@]+"${ARGS[@]}"}
