#!/usr/bin/env bash
# Sets up a Debian machine for the game (only what is missing) and starts it. Arguments go to the game,
# e.g. ./run.sh --lang ja   or   ./run.sh --smoke
set -euo pipefail
cd "$(dirname "$0")"
source .ci/deps.sh
rebound_ensure_packages "${REBOUND_RUNTIME_PACKAGES[@]}"
rebound_ensure_dotnet
exec dotnet run -c Release --project src/Rebound.Desktop -- "$@"
