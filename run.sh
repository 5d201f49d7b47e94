#!/usr/bin/env bash
# Builds the client and starts the game in a window. Any option is passed to the client (see README).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Velmor.slnx
dotnet build src/Velmor.Client --no-restore -c Debug
dotnet run --project src/Velmor.Client --no-build -c Debug -- "$@"
