#!/usr/bin/env bash
# Rewrites the script typings content/typings/shell.d.ts from the wrappers the compiler generates (the
# registration list and the host classes). Run it after changing either, and commit the file.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/Typings -c Release -v q -- "$@"
