#!/usr/bin/env bash
# Installs what the app needs, then opens the window on the embedded local servers.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
exec dotnet run --project src/App -c Release -- "$@"
