#!/usr/bin/env bash
# Runs the shell: builds the demo content (incrementally), then boots it in the window against the app's
# embedded resource server. Extra options go to the app (see README: --update-demo, --fresh-data, ...).
# A development run: a package rebuilt under the same content version is installed again (--dev), so an edit
# shows on the next run. --watch rebuilds the content when a file below content/ changes and starts the app
# again on what was built.
set -euo pipefail
cd "$(dirname "$0")/.."
watch=0
args=()
for a in "$@"; do
  if [ "$a" = "--watch" ]; then watch=1; else args+=("$a"); fi
done
bash scripts/install-deps.sh
bash scripts/build-demo.sh
dotnet build src/Shell.App -c Release -nologo -v q
app=(dotnet src/Shell.App/bin/Release/net10.0/Shell.App.dll --content build/demo --dev)
if [ "$watch" = 0 ]; then exec "${app[@]}" ${args[@]+"${args[@]}"}; fi

# Polling, not inotify: it needs no extra package and sees editors that replace a file instead of writing it.
signature() { find content -type f -printf '%T@ %s %p\n' | sort | md5sum; }
pid=
# The app is asked to stop first; one that does not end within 5 seconds is ended.
stop() {
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then
    kill "$pid"
    for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$pid" 2>/dev/null && kill -KILL "$pid"
    wait "$pid" 2>/dev/null || true
  fi
  pid=
}
trap 'stop; exit 0' INT TERM
start() { "${app[@]}" ${args[@]+"${args[@]}"} & pid=$!; }
start
last=$(signature)
echo "run.sh: watching content/ (Ctrl+C stops)"
while true; do
  sleep 1
  now=$(signature)
  [ "$now" = "$last" ] && continue
  last=$now
  echo "run.sh: content changed; building"
  if bash scripts/build-demo.sh; then
    stop
    start
  else
    echo "run.sh: the content build failed; the app keeps running what was built before"
  fi
done
