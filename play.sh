#!/usr/bin/env bash
# Builds (when needed) and starts the game. Arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run -c Release --project src/Fernhaul.Desktop -- "$@"
