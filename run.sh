#!/usr/bin/env bash
# Builds the client and starts the game in a window. Any option is passed to the client (see README).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Velmor.slnx
dotnet build src/Velmor.Client --no-restore -c Debug
dotnet build tools/Velmor.Pack --no-restore -c Debug

# Pack the sample game's scripts and content into the streaming-assets folder the client reads.
dotnet run --project tools/Velmor.Pack --no-build -c Debug -- --source game --out out/StreamingAssets
dotnet run --project src/Velmor.Client --no-build -c Debug -- --streaming out/StreamingAssets "$@"
