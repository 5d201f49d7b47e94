#!/usr/bin/env bash
# The shipping build: the client compiled ahead of time (Native AOT) into one executable, next to the native
# Lua and raylib libraries. usage: scripts/publish.sh [OUT_DIR] [extra dotnet publish options]
# PUBLISH_PROJECT names another project to build the same way (the start-up bench builds its raylib baseline so).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-out/publish}"
[ $# -gt 0 ] && shift
# The ahead-of-time linker needs clang; Debian ships it versioned (clang-14) without a plain "clang".
linker=$(command -v clang || ls /usr/bin/clang-[0-9]* 2>/dev/null | sort -V | tail -n 1 || true)
[ -n "$linker" ] || { echo "publish: clang is missing (apt-get install clang)"; exit 1; }
project="${PUBLISH_PROJECT:-src/Velmor.Client}"
dotnet publish "$project" -c Release -r linux-x64 -p:CppCompilerAndLinker="$linker" -o "$out" "$@"
echo "publish: $out/$(basename "$project")"
