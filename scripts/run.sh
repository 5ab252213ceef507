#!/usr/bin/env bash
# Runs the shell: the demo game against the embedded resource server. Extra options go to the app.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
exec dotnet run --project src/Shell.App -c Release -- "$@"
