#!/usr/bin/env bash
# Makes the round service's shot tables again with the boards' shot tools: the plinko automatic run, the pinko
# single pass, a lucky batch over its launch file and a drop-ball batch over its launch file. Each table is then
# checked; the script fails when a record does not replay.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/App -c Release -v quiet -nologo
app=src/App/bin/Release/net10.0/QorPoker
rounds=src/App/content/Rounds
# The tools keep their own data folder, so no request or counter of the user's app reaches them.
export XDG_DATA_HOME
XDG_DATA_HOME=$(mktemp -d)
trap 'rm -rf "$XDG_DATA_HOME"' EXIT
"$app" --headless --tool plinko-table "$rounds/plinko-shots.json"
"$app" --headless --tool pinko-table "$rounds/pinko-shots.json"
"$app" --headless --tool lucky-table "$rounds/lucky-launches.txt" "$rounds/lucky-shots.json"
"$app" --headless --tool dropball-table src/App/content/DropBall/launches.csv "$rounds/dropball-shots.txt"
for table in plinko:plinko-shots.json pinko:pinko-shots.json lucky:lucky-shots.json dropball:dropball-shots.txt; do
  "$app" --headless --tool check "${table%%:*}" "$rounds/${table#*:}" | tail -n 1
done
