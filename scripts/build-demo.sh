#!/usr/bin/env bash
# Builds the demo content for the app (incremental: unchanged files are not rewritten):
#   build/demo/streaming  the package's folder (version 1)
#   build/demo/res        the resource server's tree at version 1
#   build/demo/res2       the same server after the update to version 2 (content/demo-v2), with the diff 2/1
set -euo pipefail
cd "$(dirname "$0")/.."
out=build/demo
dotnet build tools/ContentBuild -c Release -nologo -v q >/dev/null
cb=(dotnet tools/ContentBuild/bin/Release/net10.0/ContentBuild.dll)
"${cb[@]}" build content/demo --out "$out/res" --version 1 --streaming "$out/streaming"
"${cb[@]}" build content/demo --out "$out/res2" --version 1 --streaming "$out/.v1-streaming"
"${cb[@]}" build content/demo-v2 --out "$out/res2" --version 2 --streaming "$out/.v2-streaming"
