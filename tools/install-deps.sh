#!/usr/bin/env bash
# Installs the Debian packages the shell needs when any is missing (one apt-get update first).
set -u
PKGS="libluajit-5.1-2 lua-cjson lua-socket lua-lpeg xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 fonts-noto-cjk fonts-noto-core fonts-dejavu-core chromium-headless-shell unzip curl"
missing=""
for p in $PKGS; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
done
if [ -n "$missing" ]; then
  echo "installing:$missing"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -q >/dev/null || { echo "apt-get update failed"; exit 1; }
  $SUDO apt-get install -y -q $missing >/dev/null || { echo "apt-get install failed:$missing"; exit 1; }
fi
command -v dotnet >/dev/null || { echo "dotnet SDK not found on PATH"; exit 1; }
exit 0
