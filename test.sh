#!/usr/bin/env bash
# Runs every test. Installs the window-test dependencies (Xvfb, Mesa) when they are missing and
# the user may install packages; window tests skip themselves when no X server can be started,
# except with CI=true (as .ci/run sets), where they fail.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v Xvfb >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "Installing Xvfb and Mesa for the window tests..."
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq \
      xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 >/dev/null) \
    || echo "warning: could not install Xvfb; window tests will be skipped"
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
dotnet test Fernhaul.slnx -c Release "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One summary line over all test projects.
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
# Every mission of the game played by the autoplay pilots, headless in parallel. Every map's content
# is final: each mission must be won, timed ones with 15 % of the limit left. Skipped when arguments
# select tests.
if [ $# -eq 0 ]; then
  play=$(mktemp -d)
  trap 'rm -f "$log"; rm -rf "$play"' EXIT
  echo "Autoplay: every mission of the game..."
  set +e
  dotnet run -c Release --project src/Fernhaul.Desktop -- --autoplay all --headless --final-maps 1,2,3,4,5,6 \
      --data-dir "$play/data" --config-dir "$play/config"
  autoplay=$?
  set -e
  [ "$autoplay" = 0 ] || { echo "Autoplay: failed"; [ "$status" != 0 ] || status=$autoplay; }
fi
exit "$status"
