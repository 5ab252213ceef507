#!/usr/bin/env bash
# Runs the shell: builds the demo content (incrementally), then boots it in the window against the app's
# embedded resource server. Extra options go to the app (see README: --update-demo, --fresh-data, ...).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
bash scripts/build-demo.sh
dotnet build src/Shell.App -c Release -nologo -v q
exec dotnet src/Shell.App/bin/Release/net10.0/Shell.App.dll --content build/demo "$@"
