#!/usr/bin/env bash
# Installs what the app needs, builds it when its sources changed, then opens the window on the
# embedded local servers.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh

out=src/App/bin/Release/net10.0
stamp=src/App/obj/run.stamp
# Build only when there is no build yet or a source is newer than the last one.
if [ ! -x "$out/QorPoker" ] || [ ! -e "$stamp" ] ||
   [ -n "$(find src Directory.Build.props Directory.Packages.props QorPoker.slnx -newer "$stamp" \
             -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  echo "run: building the app (about 15 s the first time)..."
  if ! log=$(dotnet build src/App -c Release -v quiet -nologo 2>&1); then
    printf '%s\n' "$log"
    exit 1
  fi
  touch "$stamp"
fi
exec "$out/QorPoker" "$@"
