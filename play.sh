#!/usr/bin/env bash
# Builds (when needed) and starts the game. Arguments go to the game.
# The build is skipped when no source, project or asset file changed since the last build through
# this script: the built program is started at once.
set -euo pipefail
cd "$(dirname "$0")"
out=src/Fernhaul.Desktop/bin/Release/net10.0
stamp=$out/.play-built

changed() {
    [[ -f $stamp && -f $out/Fernhaul.Desktop.dll ]] || return 0
    [[ -n $(find src assets Directory.Build.props \( -name bin -o -name obj \) -prune \
        -o -type f -newer "$stamp" -print -quit) ]]
}

if changed; then
    # Stamped with the time the build started, so an edit made during the build counts next time.
    started=$(date +%s.%N)
    dotnet build -c Release src/Fernhaul.Desktop -nologo -v quiet -clp:ErrorsOnly
    touch -d "@$started" "$stamp"
fi
exec dotnet "$out/Fernhaul.Desktop.dll" "$@"
