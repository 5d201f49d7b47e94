#!/usr/bin/env bash
# Interleaved launches of the start-up baseline and the shipping client, as the Startup suite builds them under
# .artifacts/startup-bench (run the suite once first): one of each per round, so both see the same machine load.
# Prints each median and the client's ratio. usage: bench/startup-rounds.sh [ROUNDS] (default 21)
set -euo pipefail
cd "$(dirname "$0")/.."
work=.artifacts/startup-bench
rounds="${1:-21}"
for f in "$work/baseline/Velmor.StartupBaseline" "$work/client/Velmor.Client" "$work/content-key.pem"; do
  [ -e "$f" ] || { echo "startup-rounds: $f is missing; run the Startup suite first (README, Benchmarks)"; exit 1; }
done
# A font covering Chinese, as the client takes without --font (the suite asks the client's own font locator).
font=$(fc-list ':lang=zh' --format '%{file}\n' | sort | head -n 1)
[ -n "$font" ] || { echo "startup-rounds: no font covering Chinese is installed (fonts-wqy-microhei)"; exit 1; }
# Without a display, a private Xvfb as the suite starts it: -noreset, since a server that resets itself when a
# launch's last client leaves makes the next launch wait for that (a desktop session never does).
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-noreset -screen 0 1280x800x24" "$0" "$@"; fi
ms() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1 || { echo "startup-rounds: $1 failed" >&2; exit 1; }; e=$(date +%s%N); echo $(( (e - s) / 100000 )); }
base=(); client=()
for _ in $(seq "$rounds"); do
  base+=("$(ms "$work/baseline/Velmor.StartupBaseline" "$font")")
  client+=("$(ms "$work/client/Velmor.Client" --frames 1 --data "$work/data" --streaming "$work/StreamingAssets" --content-key "$work/content-key.pem")")
done
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
b=$(median "${base[@]}"); c=$(median "${client[@]}")
awk -v b="$b" -v c="$c" -v n="$rounds" 'BEGIN { printf "%d rounds, medians: raylib alone %.1f ms, client %.1f ms, ratio %.2f\n", n, b / 10, c / 10, c / b }'
