#!/usr/bin/env bash
# Runs Encore on its embedded default: the local content server and demo content. Extra arguments go to
# the app (see docs/settings.md and `--help`-style usage in the log on a bad option).
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh
dotnet build src/Encore.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
app=(dotnet src/Encore.Desktop/bin/Release/net10.0/Encore.Desktop.dll "$@")
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "No display found: running in a virtual display (xvfb). Use --screenshot PATH --at-frame N to see it." >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}"
fi
exec "${app[@]}"
