#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, running and testing the client.
# Sourced by run.sh and test.sh; does nothing when everything is already there.
set -euo pipefail

velmor_missing=()
command -v xvfb-run >/dev/null 2>&1 || velmor_missing+=(xvfb)
command -v xauth >/dev/null 2>&1 || velmor_missing+=(xauth)
command -v fc-list >/dev/null 2>&1 || velmor_missing+=(fontconfig)
command -v python3 >/dev/null 2>&1 || velmor_missing+=(python3)
if ! fc-list :lang=zh 2>/dev/null | grep -qi 'wqy'; then velmor_missing+=(fonts-wqy-microhei); fi
# Native libraries that raylib's GLFW window and Mesa's software GL need.
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
  if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then
    case "$lib" in
      libGL.so.1) velmor_missing+=(libgl1 libgl1-mesa-dri libglx-mesa0) ;;
      libX11.so.6) velmor_missing+=(libx11-6) ;;
      libXrandr.so.2) velmor_missing+=(libxrandr2) ;;
      libXi.so.6) velmor_missing+=(libxi6) ;;
      libXcursor.so.1) velmor_missing+=(libxcursor1) ;;
      libXinerama.so.1) velmor_missing+=(libxinerama1) ;;
    esac
  fi
done
if ! ldconfig -p 2>/dev/null | grep -q 'libasound.so.2'; then velmor_missing+=(libasound2); fi
# The shipping build (scripts/publish.sh) links ahead of time with clang, which also compiles the binding's
# native half (src/Velmor.Lua/Native) where there is no other C compiler.
if ! command -v clang >/dev/null 2>&1 && ! ls /usr/bin/clang-[0-9]* >/dev/null 2>&1; then velmor_missing+=(clang); fi

if [ ${#velmor_missing[@]} -gt 0 ]; then
  echo "setup: installing ${velmor_missing[*]}"
  SUDO=""
  [ "$(id -u)" = 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${velmor_missing[@]}" >/dev/null
fi
