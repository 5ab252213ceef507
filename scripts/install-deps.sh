#!/usr/bin/env bash
# Installs the system packages the shell and its tests use: a virtual screen and input driver for the
# window tests, nginx for the static-server test, liblzma for the containers, and the Chinese font; for voice,
# OpenAL Soft (capture and playback), and for its tests pulseaudio with its tools (a private sound server per app),
# espeak-ng and sox (speech fed into a microphone) and pocketsphinx with its US English model (speech to text);
# ffmpeg (full-screen movies and the device camera's file source); janus (voice rooms on its AudioBridge, started
# by scripts/janus.sh as an unprivileged user; its tests and benchmark run it on loopback); zbar-tools and qrencode
# (QR round trips); and the TypeScript compiler (from the npm registry, pinned by package-lock.json, `npm ci` into
# node_modules) that builds the game's scripts and checks the script typings.
set -euo pipefail
cd "$(dirname "$0")/.."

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
# QR codes: zbarimg reads the images the shell encodes, qrencode makes the codes its scanner reads.
command -v zbarimg >/dev/null 2>&1 || need+=(zbar-tools)
command -v qrencode >/dev/null 2>&1 || need+=(qrencode)
command -v janus >/dev/null 2>&1 || need+=(janus)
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

# Reinstalled whenever the installed compiler is not the one the lock file pins.
tsc=node_modules/typescript/bin/tsc
locked=$(node -p "require('./package-lock.json').packages['node_modules/typescript'].version")
if [ ! -f "$tsc" ] || [ "$(node -p "require('./node_modules/typescript/package.json').version")" != "$locked" ]; then
  echo "installing: typescript@$locked (npm ci, package-lock.json)"
  npm ci --no-audit --no-fund --silent
fi
