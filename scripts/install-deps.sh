#!/usr/bin/env bash
# Installs the system packages the shell and its tests use: a virtual screen and input driver for the
# window tests, nginx for the static-server test, liblzma for the containers, and the Chinese font; for voice,
# OpenAL Soft (capture and playback), and for its tests pulseaudio with its tools (a private sound server per app),
# espeak-ng and sox (speech fed into a microphone) and pocketsphinx with its US English model (speech to text);
# ffmpeg (full-screen movies and the device camera's file source);
# and the TypeScript compiler (from the npm registry, into build/typescript) that checks the script typings.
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
ldconfig -p 2>/dev/null | grep -q 'libXi.so.6 ' || need+=(libxi6)
ldconfig -p 2>/dev/null | grep -q 'libopenal.so.1 ' || need+=(libopenal1)
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v sox >/dev/null 2>&1 || need+=(sox)
command -v pocketsphinx_continuous >/dev/null 2>&1 || need+=(pocketsphinx)
[ -d /usr/share/pocketsphinx/model/en-us ] || need+=(pocketsphinx-en-us)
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
