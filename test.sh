#!/usr/bin/env bash
# Installs what is missing, builds, runs every test and ends with "N passed, N failed".
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
tools/install-deps.sh || { echo "0 passed, 1 failed"; exit 1; }
if ! dotnet build Shell.sln -c Debug -nologo -v q; then
  echo "build failed"; echo "0 passed, 1 failed"; exit 1
fi
XVFB_PID=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    break
  done
fi
trap '[ -n "$XVFB_PID" ] && kill $XVFB_PID 2>/dev/null' EXIT
RESULTS="build/test-results"
rm -rf "$RESULTS"; mkdir -p "$RESULTS"
dotnet test Shell.sln --no-build -c Debug -nologo --logger "trx" --results-directory "$RESULTS" -- RunConfiguration.TestSessionTimeout=3000000
passed=0; failed=0
for f in "$RESULTS"/*.trx; do
  [ -e "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(echo "$line" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p'); f2=$(echo "$line" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  e=$(echo "$line" | sed -n 's/.* error="\([0-9]*\)".*/\1/p'); t=$(echo "$line" | sed -n 's/.* timeout="\([0-9]*\)".*/\1/p')
  a=$(echo "$line" | sed -n 's/.* aborted="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0} + ${e:-0} + ${t:-0} + ${a:-0}))
done
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
