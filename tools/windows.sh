#!/usr/bin/env bash
# Drives several game windows under one virtual display, for looking at multi-window flows by hand or from
# a script. Each window has its own data directory and takes input only from its control file.
#
#   source tools/windows.sh            # functions below; needs a built src/BoardRally (dotnet build)
#   display_up                         # a virtual display for the windows (Xvfb)
#   window_up host 1280x720 '"multiplayer_my_participant_nickname":{"s":"Alice"}'
#   send host "click 820 348"          # window pixels, top-left origin
#   shot host /tmp/host-1.png          # waits until the PNG is written
#   windows_down; display_down
set -u
WIN_ROOT=${WIN_ROOT:-/tmp/boardrally-windows}
WIN_DLL=${WIN_DLL:-$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/src/BoardRally/bin/Debug/net10.0/BoardRally.dll}
WIN_PIDS=()
WIN_XVFB=

display_up() {
    mkdir -p "$WIN_ROOT"
    export DISPLAY=:${WIN_DISPLAY:-77}
    Xvfb "$DISPLAY" -screen 0 2600x1400x24 -nolisten tcp -noreset >"$WIN_ROOT/xvfb.log" 2>&1 &
    WIN_XVFB=$!
    sleep 1
}

display_down() { [ -n "$WIN_XVFB" ] && kill "$WIN_XVFB" 2>/dev/null; WIN_XVFB=; }

# window_up NAME SIZE [EXTRA_PREFS_ENTRIES]
window_up() {
    local name=$1 size=$2 extra=${3:-}
    local dir="$WIN_ROOT/$name"
    rm -rf "$dir" && mkdir -p "$dir/data"
    # No first-start questions; anything else the caller adds.
    printf '{"version":1,"entries":{"first_game_start":{"i":0},"eu_user":{"i":0}%s}}' "${extra:+,$extra}" >"$dir/data/prefs.json"
    : >"$dir/control"
    dotnet "$WIN_DLL" --data-dir "$dir/data" --size "$size" --control "$dir/control" >"$dir/log" 2>&1 &
    WIN_PIDS+=($!)
}

send() { echo "$2" >>"$WIN_ROOT/$1/control"; }

# shot NAME FILE: asks the window for a PNG of its next frame and waits for it (at most 20 s).
shot() {
    rm -f "$2"
    send "$1" "shot $2"
    for _ in $(seq 200); do [ -f "$2" ] && return 0; sleep 0.1; done
    echo "no screenshot from $1" >&2
    return 1
}

windows_down() {
    for n in "$WIN_ROOT"/*/control; do [ -f "$n" ] && echo quit >>"$n"; done
    sleep 2
    for p in "${WIN_PIDS[@]}"; do kill "$p" 2>/dev/null; done
    WIN_PIDS=()
}
