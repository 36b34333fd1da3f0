#!/usr/bin/env bash
# Makes the round service's shot tables again with the boards' shot tools: the plinko automatic run, the pinko
# single pass, a lucky batch over its launch file and a drop-ball batch over its launch file. Each table is then
# checked; the script fails when a record does not replay.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/App -c Release -v quiet -nologo
app=src/App/bin/Release/net10.0/QorPoker
games=src/App/content/Games
# The tools keep their own data folder, so no request or counter of the user's app reaches them.
export XDG_DATA_HOME
XDG_DATA_HOME=$(mktemp -d)
trap 'rm -rf "$XDG_DATA_HOME"' EXIT
"$app" --headless --tool plinko-table "$games/Plinko/plinko-shots.json"
"$app" --headless --tool pinko-table "$games/Pinko/pinko-shots.json"
"$app" --headless --tool lucky-table "$games/LuckyPlinko/lucky-launches.txt" "$games/LuckyPlinko/lucky-shots.json"
"$app" --headless --tool dropball-table "$games/DropBall/launches.csv" "$games/DropBall/dropball-shots.txt"
for table in plinko:Plinko/plinko-shots.json pinko:Pinko/pinko-shots.json lucky:LuckyPlinko/lucky-shots.json dropball:DropBall/dropball-shots.txt; do
  "$app" --headless --tool check "${table%%:*}" "$games/${table#*:}" | tail -n 1
done
