#!/usr/bin/env bash
# Builds everything (the native decoder included) and runs every test; window tests run in a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh
dotnet build Encore.sln -c Release -nologo -v quiet -clp:ErrorsOnly
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Encore.sln -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
# One closing line over all test projects.
awk '/(Passed|Failed)! +- +Failed: /{gsub(",","");
       for(i=1;i<=NF;i++){ if($i=="Failed:")f+=$(i+1); if($i=="Passed:")p+=$(i+1); if($i=="Skipped:")s+=$(i+1) } }
     END{ printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
