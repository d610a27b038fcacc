#!/usr/bin/env bash
# Makes sure the tools Encore builds and runs with are here. As root it installs missing Debian packages;
# otherwise it names the packages to install and stops.
set -euo pipefail

if ! command -v dotnet >/dev/null 2>&1; then
  echo "Encore needs the .NET 10 SDK (dotnet on PATH): https://dotnet.microsoft.com/download" >&2
  exit 1
fi

missing=()
need() { command -v "$1" >/dev/null 2>&1 || missing+=("$2"); }
need cmake cmake
need cc gcc
need make make
need ffmpeg ffmpeg
need ffprobe ffmpeg
need xvfb-run xvfb
need xdotool xdotool
# Sharing a recording: its folder opens in the file manager (xdg-open), the file goes onto the clipboard (xclip).
need xdg-open xdg-utils
need xclip xclip
# Lato is the app's typeface; DejaVu Sans is the fallback.
[ -f /usr/share/fonts/truetype/lato/Lato-Regular.ttf ] || missing+=(fonts-lato)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
# Mesa's software GL, so the window also opens on machines without a GPU.
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || missing+=(libgl1 libglx-mesa0)
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
# XInput 2, through which the window sees clicks shorter than a frame.
ldconfig -p 2>/dev/null | grep -q 'libXi.so.6' || missing+=(libxi6)
# OpenCV's native library (the real camera and its tracking) links GTK 3; without it, it does not load.
ldconfig -p 2>/dev/null | grep -q 'libgtk-3.so.0' || missing+=(libgtk-3-0)

if [ ${#missing[@]} -eq 0 ]; then exit 0; fi
readarray -t missing < <(printf '%s\n' "${missing[@]}" | sort -u)

if [ "$(id -u)" -ne 0 ]; then
  echo "Encore needs these Debian packages: ${missing[*]}" >&2
  echo "Install them with: sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
echo "Installing ${missing[*]} ..."
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
