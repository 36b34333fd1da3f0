#!/usr/bin/env bash
# Installs what the tests need, then builds and runs every test project.
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh || exit 1
dotnet build QorPoker.slnx -c Release -v quiet -nologo || exit 1
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT

# Runs one test project in one build; its output goes to its own log, its status beside it.
# --blame names the test that was running should a test host crash.
run() {
  dotnet test "tests/$1" -c "$2" --no-build -nologo --blame "${@:3}" >"$logs/$1.$2.log" 2>&1
  echo $? >"$logs/$1.$2.rc"
}

# Prints a finished run's output and says whether it passed.
report() {
  cat "$logs/$1.$2.log"
  [ "$(cat "$logs/$1.$2.rc" 2>/dev/null)" = 0 ]
}

rc=0
# Every test project at once in the Release build. The app's tests, which run the app in windows, take longest:
# the Debug pass below runs beside them once the others are done.
projects=()
for dir in tests/*.Tests/; do projects+=("$(basename "$dir")"); done
declare -A pid
# Stopped from outside (a time-out, a cancel): the runs end too, and what they printed so far is shown.
trap 'for p in "${pid[@]}"; do pkill -TERM -P "$p"; kill "$p"; done 2>/dev/null; for f in "$logs"/*.log; do [ -e "${f%.log}.rc" ] || cat "$f"; done; exit 143' TERM INT
for project in "${projects[@]}"; do
  run "$project" Release "$@" &
  pid[$project]=$!
done
for project in "${projects[@]}"; do
  [ "$project" = App.Tests ] && continue
  wait "${pid[$project]}"
  report "$project" Release || rc=1
done

# A Debug pass of the projects that drive scenes: there, every scene change checks it runs on the engine's main thread.
for project in Engine.Tests Client.Tests; do
  if dotnet build "tests/$project" -c Debug -v quiet -nologo >"$logs/$project.Debug.log" 2>&1; then
    run "$project" Debug "$@"
  else
    echo 1 >"$logs/$project.Debug.rc"
  fi
  report "$project" Debug || rc=1
done

wait "${pid[App.Tests]}"
report App.Tests Release || rc=1

# One closing line over all test projects.
cat "$logs"/*.log | awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }'
exit "$rc"
