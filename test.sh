#!/usr/bin/env bash
# Runs every test. Installs the window-test dependencies (Xvfb, Mesa) when they are missing and
# the user may install packages; window tests skip themselves when no X server can be started.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v Xvfb >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "Installing Xvfb and Mesa for the window tests..."
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb libgl1 libgl1-mesa-dri libglx-mesa0 >/dev/null) \
    || echo "warning: could not install Xvfb; window tests will be skipped"
fi
dotnet test Fernhaul.slnx -c Release "$@"
