#!/usr/bin/env bash
# Builds and runs every test. The window tests open real windows on a virtual X display (Xvfb),
# so this works the same on a desktop, over ssh and in CI. Run as root, it first installs what is
# missing (Debian/Ubuntu); otherwise it says what to install.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

# What a machine with only the .NET SDK lacks: the virtual display, software OpenGL, the font the game
# draws text with, the X libraries that Raylib's window layer (GLFW) loads at run time, and PostgreSQL's
# server programs, with which the web service's tests start a throwaway cluster of their own.
PACKAGES=(
  xvfb xauth
  libgl1 libglx-mesa0 libgl1-mesa-dri
  libx11-6 libx11-xcb1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxxf86vm1
  fonts-dejavu-core
  postgresql
)

missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if ((${#missing[@]})); then
  if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "test.sh: missing packages: ${missing[*]}" >&2
    echo "test.sh: install them with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi

# -a picks a free display number; the screen is large enough for a 720x1280 portrait window. -noreset:
# by default the X server resets whenever its last client leaves, and a window test that starts during that
# reset cannot open the display.
# The test projects run one after another: the window tests and the multiplayer tests both start game
# processes, and side by side they starve each other's timeouts.
exec xvfb-run -a -s "-screen 0 1920x1440x24 -nolisten tcp -noreset" bash -c '
  set -u
  dotnet build BoardRally.slnx || exit 1
  status=0
  for project in tests/BoardRally.Engine.Tests tests/BoardRally.Game.Tests tests/BoardRally.Server.Tests tests/BoardRally.Desktop.Tests; do
    dotnet test "$project" --no-build "$@" || status=1
  done
  exit $status' test.sh "$@"
