#!/usr/bin/env bash
# Restores, builds and runs every test, then smoke-runs the client headless and in a window.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Velmor.slnx
dotnet build Velmor.slnx --no-restore -c Debug

results=$(mktemp -d)

# One virtual display serves the whole run, so the window tests and the window smoke run have a real one.
display=99
while [ -e "/tmp/.X$display-lock" ] || [ -e "/tmp/.X11-unix/X$display" ]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill $xvfb_pid 2>/dev/null; rm -rf "$results"' EXIT
for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
[ -e "/tmp/.X11-unix/X$display" ] || { echo "test.sh: Xvfb did not start on :$display"; exit 1; }
export DISPLAY=":$display"

status=0
dotnet test Velmor.slnx --no-build -c Debug --logger "trx" --results-directory "$results" || status=$?

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done

smoke=$(mktemp -d)
echo "smoke: packing the sample game"
# Signed with a key made for this run only, which the client is told to trust.
VELMOR_PACK_KEY="$smoke/signing-key.pem" dotnet run --project tools/Velmor.Pack --no-build -c Debug -- --source game \
  --out "$smoke/StreamingAssets" --export-public-key "$smoke/content-key.pem" || status=$?
echo "smoke: headless client run"
dotnet run --project src/Velmor.Client --no-build -c Debug -- --headless --frames 30 --data "$smoke/headless" --streaming "$smoke/StreamingAssets" --content-key "$smoke/content-key.pem" || status=$?
echo "smoke: window client run on the virtual display"
dotnet run --project src/Velmor.Client --no-build -c Debug -- --frames 120 --data "$smoke/window" --streaming "$smoke/StreamingAssets" --content-key "$smoke/content-key.pem" --screenshot "$smoke/window.png" || status=$?
python3 scripts/png_not_blank.py "$smoke/window.png" || status=$?
echo "smoke: the shipping build (ahead of time), headless"
scripts/publish.sh "$smoke/publish" >"$smoke/publish.log" 2>&1 || { tail -n 30 "$smoke/publish.log"; status=1; }
[ -x "$smoke/publish/Velmor.Client" ] && { "$smoke/publish/Velmor.Client" --headless --frames 30 --data "$smoke/aot" \
  --streaming "$smoke/StreamingAssets" --content-key "$smoke/content-key.pem" || status=$?; }
rm -rf "$smoke"

echo "Tests: $passed passed, $failed failed, $skipped skipped"
[ "$failed" = 0 ] || status=1
exit $status
