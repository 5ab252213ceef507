#!/usr/bin/env bash
# Runs the shell: builds the demo content (incrementally), then boots it in the window against the app's
# embedded resource server. Extra options go to the app (see README: --update-demo, --fresh-data, ...).
# A development run: a package rebuilt under the same content version is installed again (--dev), so an edit
# shows on the next run. --watch rebuilds the content when one of its files changes; the running app then starts
# its boot over on what was built (new scripts and layouts on the screen within seconds, the same window). --game DIR runs a content folder of your own instead of the demo (see docs/first-game.md): it
# is built into build/NAME, with a data folder of its own there.
set -euo pipefail
cd "$(dirname "$0")/.."
watch=0
game=""
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --watch) watch=1 ;;
    --game)
      [ $# -ge 2 ] || { echo "run.sh: --game needs a content folder" >&2; exit 2; }
      game=${2%/}; shift ;;
    *) args+=("$1") ;;
  esac
  shift
done
if [ -n "$game" ] && [ ! -d "$game" ]; then echo "run.sh: no content folder $game" >&2; exit 2; fi

bash scripts/install-deps.sh
if [ -n "$game" ]; then
  name=$(basename "$game")
  out=build/$name
  watched=$game
  build_content() {
    dotnet build tools/ContentBuild -c Release -nologo -v q >/dev/null
    dotnet tools/ContentBuild/bin/Release/net10.0/ContentBuild.dll build "$game" --out "$out/res" --version 1 --streaming "$out/streaming"
  }
  app_args=(--content "$out" --data-folder "$out/data")
else
  watched=content
  build_content() { bash scripts/build-demo.sh; }
  app_args=(--content build/demo)
fi
build_content
dotnet build src/Shell.App -c Release -nologo -v q
app=(dotnet src/Shell.App/bin/Release/net10.0/Shell.App.dll "${app_args[@]}" --dev)
if [ "$watch" = 0 ]; then exec "${app[@]}" ${args[@]+"${args[@]}"}; fi
app+=(--reload-on-build)

# Polling, not inotify: it needs no extra package and sees editors that replace a file instead of writing it.
signature() { find "$watched" -type f -printf '%T@ %s %p\n' | sort | md5sum; }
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
echo "run.sh: watching $watched/ (Ctrl+C stops)"
while true; do
  sleep 1
  now=$(signature)
  [ "$now" = "$last" ] && continue
  last=$now
  echo "run.sh: $watched changed; building"
  if build_content; then
    # The app follows the build by itself; one that was closed meanwhile is started again.
    if [ -z "$pid" ] || ! kill -0 "$pid" 2>/dev/null; then start; fi
  else
    echo "run.sh: the content build failed; the app keeps running what was built before"
  fi
done
