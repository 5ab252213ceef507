#!/usr/bin/env bash
# Runs every test: installs what the tests need, builds once, then runs the test projects.
# Window tests need a display; without one a virtual screen is started for the run.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/install-deps.sh
dotnet build Shell.slnx -c Release -nologo -v q

xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # Xvfb picks a free display itself and writes its number when it is ready: two runs on one machine can not take
  # the same display (a choice made by looking at lock files races, and the loser's tests died with the winner's).
  fifo=$(mktemp -u)
  mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  xvfb_pid=$!
  read -r -t 20 n <"$fifo" || n=""
  rm -f "$fifo"
  if [ -n "$n" ]; then export DISPLAY=":$n"; else echo "Xvfb did not start; window tests will fail" >&2; fi
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

log=$(mktemp)
set +e
# The unit tests first, all projects at once; then the end-to-end tests, which take most of the run, naming each
# test as it ends so that a long quiet stretch is not mistaken for a hang.
dotnet test Shell.slnx -c Release --no-build -nologo --filter "FullyQualifiedName!~EndToEnd.Tests" "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
echo "tests: the end-to-end tests (real app runs in a window; a few minutes)"
dotnet test tests/EndToEnd.Tests -c Release --no-build -nologo --logger "console;verbosity=normal" "$@" 2>&1 | tee -a "$log"
rc2=${PIPESTATUS[0]}
[ "$rc" -eq 0 ] && rc=$rc2
set -e
# A test host that dies ends its run as "aborted": the tests it did not reach are counted nowhere, so the run fails
# whatever the exit code says.
if grep -qE 'Test Run Aborted|Test host process crashed' "$log"; then
  echo "tests: a test host crashed and its run was aborted (see 'The active test run was aborted' above)"
  grep -E 'aborted|crashed' "$log" | head -5
  [ "$rc" -eq 0 ] && rc=1
fi

# The failures again at the very end, with the start of their messages: a log cut to its last lines still names them.
if grep -qE '^ +Failed [A-Za-z_][A-Za-z0-9_.]+' "$log"; then
  echo "tests: what failed"
  grep -A14 -E '^ +Failed [A-Za-z_][A-Za-z0-9_.]+' "$log" | cut -c1-300 | head -120
fi

# One closing line for the whole run, summed over the test projects.
awk '
  /(Passed|Failed)! +- +Failed:/ {
    for (i = 1; i <= NF; i++) {
      gsub(",", "", $(i+1))
      if ($i == "Failed:") f += $(i+1)
      if ($i == "Passed:") p += $(i+1)
      if ($i == "Skipped:") s += $(i+1)
    }
  }
  # The end-to-end run names each test and closes with one line a count instead.
  /^ +Passed: +[0-9]+ *$/ { p += $2 }
  /^ +Failed: +[0-9]+ *$/ { f += $2 }
  /^ +Skipped: +[0-9]+ *$/ { s += $2 }
  END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"
