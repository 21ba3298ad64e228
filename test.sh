#!/usr/bin/env bash
# Sets up a Debian machine for the tests (only what is missing), builds everything and runs every test,
# with the window tests on a virtual display (tall enough for a 1080 x 1920 window). Arguments go to dotnet test (e.g. --filter Host).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/deps.sh
rebound_ensure_packages "${REBOUND_RUNTIME_PACKAGES[@]}" "${REBOUND_TEST_PACKAGES[@]}"
rebound_ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The window tests start the built game, so the whole solution is built first.
dotnet build Rebound.sln -nologo -v quiet

log="$(mktemp)"
trap 'rm -f "$log"' EXIT
set +e
xvfb-run -a -s "-screen 0 1280x2048x24" \
  dotnet test Rebound.sln --no-build -nologo --blame-hang-timeout 15m --blame-hang-dump-type none "$@" 2>&1 | tee "$log"
code=${PIPESTATUS[0]}
set -e

# One closing line over all test projects.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         v = $(i + 1); gsub(/,/, "", v)
         if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v
       }
     }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$code"
