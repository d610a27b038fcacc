#!/bin/sh
# Builds the decoder and its C test with AddressSanitizer and UndefinedBehaviorSanitizer, encodes a small
# demo sequence with the content tool, and runs through ctest the test on it and the fuzz driver on the
# committed corpus (test/corpus, made by test/make_corpus.py). Any sanitizer report or leak fails.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
build="$here/build/sanitize"
fixture_dir="$build/fixture"

mkdir -p "$fixture_dir"
dotnet run --project "$root/src/Encore.ContentTool" -c Release -- \
    demo-sequence --out "$fixture_dir" --name fixture --frames 24 --texture 128 --vertices 3000
cmake -S "$here" -B "$build" -DCMAKE_BUILD_TYPE=Debug -DCODEC4DS_SANITIZE=ON \
    -DCODEC4DS_FIXTURE="$fixture_dir/fixture.4ds" > /dev/null
cmake --build "$build" -j 4
ASAN_OPTIONS=detect_leaks=1:abort_on_error=1 UBSAN_OPTIONS=halt_on_error=1:print_stacktrace=1 \
    ctest --test-dir "$build" --output-on-failure
