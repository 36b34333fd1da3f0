#!/usr/bin/env bash
# Installs the Debian packages the app and its tests use. Safe to run again: it only calls apt-get
# when something is missing.
set -euo pipefail

packages=(
  libluajit-5.1-2   # the script virtual machine
  lua-lpeg          # lpeg
  lua-socket        # socket.core, mime.core
  lua-cjson         # cjson, cjson.safe
  libspeex1         # voice codec
  libicu72          # culture data of the date texts (the app never runs in invariant-globalisation mode)
  fonts-dejavu-core # the default TrueType font
  xvfb xauth        # the window smoke test runs under a virtual display
  xdotool           # the lobby window test clicks and types in the window
  libxrandr2 libxinerama1 libxcursor1 libxi6 # what the window library loads besides X11 and GL
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  echo "setup: installing ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi
