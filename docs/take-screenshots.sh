#!/bin/bash
# Plays the demo in the real window on a private X server, driven with xdotool, and writes a
# screenshot of each step to OUT_DIR: splash, update, login, arrival, tutorial, town, chat, settings,
# levels.
# Needs Xvfb, xdotool and ImageMagick (import); run `dotnet build Lanternfolk.sln -c Release` first.
set -eu
out=$(realpath "${1:?usage: docs/take-screenshots.sh OUT_DIR}")
repo=$(cd "$(dirname "$0")/.." && pwd)
program="$repo/src/App/bin/Release/net10.0/Lanternfolk.dll"
work=$(mktemp -d)
mkdir -p "$out"
echo 'return function() return false end' > "$work/keep.lua"

display=:$((90 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
export DISPLAY=$display
dotnet "$program" --data-dir "$work/data" --run-script "$work/keep.lua" >"$work/out.txt" 2>&1 &
game=$!
trap 'kill $game $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT

shot() { import -window root "$out/$1.png"; }
wait_for() { for _ in $(seq 1 120); do grep -q "$1" "$work/out.txt" && return 0; sleep 0.25; done; echo "no '$1'" >&2; exit 1; }
# A press held for a few frames, as a hand presses it.
click() { xdotool mousemove "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.3; }
key() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; }

# The splash fades in over the first second; the first-start update follows it.
sleep 1.2; shot demo-splash
wait_for "初始化游戏解压成功"; sleep 0.3; shot demo-update
wait_for "Login: screen open"; sleep 1; shot demo-login
click 700 350; xdotool type --delay 60 "ann"; key Return
wait_for "TownView: banner"; sleep 1.2; shot demo-cutscene
wait_for "TownIntro: tutorial shows"; sleep 0.8; shot demo-tutorial
click 1225 630
click 270 240; sleep 3.5; shot demo-town
click 1005 630; xdotool type --delay 60 "hello cheat :)"; key Return
wait_for "Game: chat"; sleep 1; shot demo-chat
click 1180 110; sleep 0.5; shot demo-settings
click 540 485
key F3; sleep 1.5
click 1020 110; wait_for "ParkourLevelList:"; sleep 0.5; shot demo-levels
echo "screenshots in $out"
