#!/usr/bin/env bash
# Installs what the tests need, then builds and runs every test project.
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh || exit 1
dotnet build QorPoker.slnx -c Release -v quiet -nologo || exit 1
log=$(mktemp)
# --blame names the test that was running should a test host crash.
dotnet test QorPoker.slnx -c Release --no-build -nologo --blame "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# A Debug pass of the projects that drive scenes: there, every scene change checks it runs on the engine's main thread.
for project in Engine.Tests Client.Tests; do
  dotnet build "tests/$project" -c Debug -v quiet -nologo || { rc=1; continue; }
  dotnet test "tests/$project" -c Debug --no-build -nologo --blame "$@" 2>&1 | tee -a "$log"
  [ "${PIPESTATUS[0]}" -eq 0 ] || rc=1
done
# One closing line over all test projects.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"
