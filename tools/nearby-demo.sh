#!/usr/bin/env bash
# Nearby play between real game windows under one virtual display, driven only by clicks at screenshot
# coordinates (1280x720 windows), with a screenshot of every window at every step in OUT:
#   direct-*: two windows over the direct link, from the main screen to the match scene;
#   group-*:  three windows over the group link, the third joining and leaving before the start.
# Usage: tools/nearby-demo.sh [OUT]   (after dotnet build; needs Xvfb)
here=$(cd "$(dirname "$0")" && pwd)
source "$here/windows.sh"
OUT=${1:-/tmp/boardrally-nearby}
mkdir -p "$OUT"
WIN_ROOT=$(mktemp -d)
display_up
trap 'windows_down; display_down' EXIT

# Main screen: Direct link 820,348 · Group link 1020,348. Link screen: Host 437,400 · Join 843,400.
# Dialogs: first listed game 640,360 · Start 748,556 · Leave (client) 640,556 · Show my game 847,208.
# Set-up: stake 180,532 then its second entry 180,378 · board 180,222 then "Don't be annoyed" 504,476 · ready 1086,636.
both() { shot host "$OUT/$1-host.png"; shot "$2" "$OUT/$1-$2.png"; }

window_up host 1280x720 '"multiplayer_my_participant_nickname":{"s":"Alice"}'
window_up client 1280x720 '"multiplayer_my_participant_nickname":{"s":"Bob"},"multiplayer_my_participant_color_index":{"i":1}'
sleep 5
both direct-01-main client
send host "click 820 348"; send client "click 820 348"; sleep 1
both direct-02-link-screen client
send host "click 437 400"; sleep 1.5
shot host "$OUT/direct-03-host-not-visible.png"
send host "click 847 208"; sleep 1
send client "click 843 400"; sleep 3
both direct-04-host-waits-client-found client
send client "click 640 360"; sleep 3
both direct-05-joined client
send host "click 748 556"; sleep 3
both direct-06-set-up client
send host "click 180 532"; sleep 1
shot host "$OUT/direct-07-stake-list-host.png"
send host "click 180 378"; sleep 1.5
both direct-08-stake-500 client
send host "click 180 222"; sleep 1
shot host "$OUT/direct-09-board-choice-host.png"
send host "click 504 476"; sleep 1.5
both direct-10-board-dont-be-annoyed client
send client "click 1086 636"; sleep 1.5
both direct-11-client-ready client
send host "click 1086 636"; sleep 4
both direct-12-match-scene client
windows_down

window_up host 1280x720 '"multiplayer_my_participant_nickname":{"s":"Alice"}'
window_up client 1280x720 '"multiplayer_my_participant_nickname":{"s":"Bob"},"multiplayer_my_participant_color_index":{"i":1}'
window_up third 1280x720 '"multiplayer_my_participant_nickname":{"s":"Cleo"},"multiplayer_my_participant_color_index":{"i":2}'
sleep 5
for w in host client third; do send $w "click 1020 348"; done; sleep 1.5
send host "click 437 400"; sleep 1.5
send client "click 843 400"; send third "click 843 400"; sleep 3
both group-01-host-waits-client-found client; shot third "$OUT/group-01-third.png"
send client "click 640 360"; sleep 3; send third "click 640 360"; sleep 3
both group-02-three-in client; shot third "$OUT/group-02-third.png"
send third "click 640 556"; sleep 3
both group-03-third-left client; shot third "$OUT/group-03-third.png"
send host "click 748 556"; sleep 3
both group-04-set-up client
send client "click 1086 636"; send host "click 1086 636"; sleep 4
both group-05-match-scene client
echo "screenshots in $OUT"
