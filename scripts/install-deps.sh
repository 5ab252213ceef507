#!/usr/bin/env bash
# Installs the system packages the shell and its tests use: a virtual screen and input driver for the
# window tests, a sound server with a null sink and its recorder (pulseaudio) for the audio test, ffmpeg for movies,
# nginx for the static-server test, liblzma for the containers, and the Chinese font; and
# the TypeScript compiler (from the npm registry, into build/typescript) that checks the script typings.
set -euo pipefail
cd "$(dirname "$0")/.."
typescript_version=5.9.3

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx-light)
command -v xz >/dev/null 2>&1 || need+=(xz-utils)
ldconfig -p 2>/dev/null | grep -q 'liblzma.so.5 ' || need+=(liblzma5)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1 ' || need+=(libgl1 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libX11.so.6 ' || need+=(libx11-6)
ldconfig -p 2>/dev/null | grep -q 'libXrandr.so.2 ' || need+=(libxrandr2 libxi6 libxcursor1 libxinerama1)
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v node >/dev/null 2>&1 || need+=(nodejs)
command -v npm >/dev/null 2>&1 || need+=(npm)

if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

tsc=build/typescript/node_modules/typescript/bin/tsc
if [ ! -f "$tsc" ] || [ "$(node -p "require('./build/typescript/node_modules/typescript/package.json').version")" != "$typescript_version" ]; then
  echo "installing: typescript@$typescript_version (npm) into build/typescript"
  mkdir -p build/typescript
  npm install --prefix build/typescript --no-audit --no-fund --silent "typescript@$typescript_version"
fi
