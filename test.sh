#!/usr/bin/env bash
# Builds everything (the native decoder included) and runs every test; window tests run in a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh
dotnet build Encore.sln -c Release -nologo -v quiet -clp:ErrorsOnly
# Writes this version of the demo content into the machine's cache once, before the tests that start the app
# on its embedded default share it.
warmup=$(mktemp -d)
dotnet src/Encore.Desktop/bin/Release/net10.0/Encore.Desktop.dll --headless --frames 1 --data "$warmup/data" > "$warmup/log" 2>&1 \
  || { cat "$warmup/log" >&2; exit 1; }
rm -rf "$warmup"
log=$(mktemp)
native=$(mktemp)
trap 'rm -f "$log" "$native"' EXIT
status=0
# The decoder under AddressSanitizer and UBSan: its C test and the fuzz corpus; a sanitizer report fails it.
sh native/codec4ds/test.sh >"$native" 2>&1 || { status=1; tail -n 80 "$native"; }
grep -E "Test +#|tests passed" "$native" || true
# A run that fails before ctest reports counts as one failed test.
grep -qE "tests passed, [0-9]+ tests failed out of" "$native" || echo "0% tests passed, 1 tests failed out of 1" >>"$native"
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Encore.sln -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
# One closing line over all test projects and the decoder's own tests.
awk '/(Passed|Failed)! +- +Failed: /{gsub(",","");
       for(i=1;i<=NF;i++){ if($i=="Failed:")f+=$(i+1); if($i=="Passed:")p+=$(i+1); if($i=="Skipped:")s+=$(i+1) } }
     /tests passed, [0-9]+ tests failed out of/{ f+=$4; p+=$NF-$4 }
     END{ printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log" "$native"
exit $status
