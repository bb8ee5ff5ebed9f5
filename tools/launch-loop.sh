#!/bin/bash
# Launches the windowed game many times in a row under a virtual display and counts how each run
# ended, to catch a launch that dies natively once in a few hundred. Each run opens the window,
# shows --frames frames and quits; runs go PARALLEL at a time, since a busy display is what turns
# connections away. Exit codes: 0 normal, 1 a reported failure (the reason is kept), 139 a crash.
#
#   tools/launch-loop.sh [RUNS=300] [PARALLEL=8] [FRAMES=2]
#
# Build first (dotnet build Lirrabel.slnx). Needs Xvfb. The folders of failed runs are kept under
# the printed work folder, with their console output and log.
set -u
RUNS=${1:-300}; PARALLEL=${2:-8}; FRAMES=${3:-2}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
DLL="$ROOT/src/Desktop/bin/Debug/net10.0/Lirrabel.Desktop.dll"
[ -f "$DLL" ] || { echo "build first: $DLL is missing"; exit 2; }
WORK=$(mktemp -d /tmp/lirrabel-launch-loop.XXXXXX)
DISPLAY_NUMBER=$(( 200 + RANDOM % 500 ))
Xvfb ":$DISPLAY_NUMBER" -screen 0 1280x1024x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
XVFB=$!
trap 'kill $XVFB 2>/dev/null' EXIT
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$DISPLAY_NUMBER" ] && break; sleep 0.1; done
export WORK DLL FRAMES DISPLAY=":$DISPLAY_NUMBER"
one() {
  dir="$WORK/run$1"
  timeout 120 dotnet "$DLL" --data-dir "$dir/data" --frames "$FRAMES" >"$dir.out" 2>&1
  code=$?
  echo "$code" >>"$WORK/codes"
  [ "$code" -eq 0 ] && rm -rf "$dir" "$dir.out"
  return 0
}
export -f one
start=$(date +%s)
seq "$RUNS" | xargs -P "$PARALLEL" -I{} bash -c 'one {}'
echo "$RUNS launches in $(( $(date +%s) - start )) s, $PARALLEL at a time, --frames $FRAMES (work folder $WORK):"
sort -n "$WORK/codes" | uniq -c | awk '{ printf "  exit %s: %s\n", $2, $1 }'
! grep -qvE '^(0|1)$' "$WORK/codes"
