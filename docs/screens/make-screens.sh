#!/usr/bin/env bash
# Takes every picture in this folder from the real game in its 540 x 960 window, each screen
# reached the way a player reaches it: from home on a first start (or from a save the game wrote
# after playing the first chapter), by taps alone, with the tile deals fixed by a seed.
#
# plan-screens.cs first plays each route headless in its own process on the same game and writes,
# per route, the input script of its taps and screenshots; each route is then played by the
# executable (a preview by the developer tools) in a window, under a virtual display of its own
# (Xvfb) when Xvfb is there, all at once.
# Only when every route has taken all its pictures and its log shows it went as planned are the
# pictures here replaced, all of them: a picture no route takes any more is removed.
#
# Usage: docs/screens/make-screens.sh [work folder]   (default: a new temporary folder, removed after)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
out="$PWD/docs/screens"
if [ $# -gt 0 ]; then
    work="$(mkdir -p "$1" && cd "$1" && pwd)"
    keep=yes
else
    work="$(mktemp -d "${TMPDIR:-/tmp}/lirrabel-screens.XXXXXX")"
    keep=""
fi
cleanup() { [ -n "$keep" ] || rm -rf "$work"; }
trap cleanup EXIT

# The planner, the game it plays and the executable are built once, outside the working tree.
rm -rf "$work/plan" "$work/shots" "$work/runs"
dotnet run --artifacts-path "$work/build" docs/screens/plan-screens.cs -- "$work/plan" "$work/shots"
exe="$(cat "$work/plan/executable")"
devtools="$(cat "$work/plan/devtools")"
mkdir -p "$work/runs"

# play ROUTE: the executable plays the route's script in a window; its log in runs/ROUTE.log.
play() {
    local route="$1" data="$work/runs/$1-data"
    mkdir -p "$data"
    [ ! -f "$work/plan/$route.prefs" ] || cp "$work/plan/$route.prefs" "$data/prefs.json"
    local options=()
    mapfile -t options < "$work/plan/$route.options"
    # A route that shows a screen by --preview is played by the developer tools, the others by the game's executable.
    local program="$exe"
    [ ! -f "$work/plan/$route.devtools" ] || program="$devtools"
    local run=(dotnet "$program" --window 540x960 --data-dir "$data" --log "$work/runs/$route.log" "${options[@]}")
    if command -v Xvfb >/dev/null 2>&1; then
        # A display of its own, so that the windows of routes played side by side never overlap.
        Xvfb -displayfd 3 -screen 0 1280x1024x24 -noreset -nolisten tcp 3>"$work/runs/$route.display" \
            >"$work/runs/$route.xvfb.log" 2>&1 &
        local xvfb=$!
        for _ in $(seq 300); do [ -s "$work/runs/$route.display" ] && break; sleep 0.1; done
        local status=0
        DISPLAY=":$(head -n 1 "$work/runs/$route.display")" LIBGL_ALWAYS_SOFTWARE=1 "${run[@]}" \
            >"$work/runs/$route.out" 2>&1 || status=$?
        kill "$xvfb" 2>/dev/null || true
        wait "$xvfb" 2>/dev/null || true
        return $status
    fi
    "${run[@]}" >"$work/runs/$route.out" 2>&1
}

# checked ROUTE: every picture of the route taken and every line it expects in its log.
checked() {
    local route="$1" fine=yes shot line
    while IFS= read -r shot; do
        [ -s "$shot" ] || { echo "make-screens: $route did not take $(basename "$shot")" >&2; fine=""; }
    done < "$work/plan/$route.shots"
    while IFS= read -r line; do
        [ -z "$line" ] || grep -qF -- "$line" "$work/runs/$route.log" ||
            { echo "make-screens: $route went another way than planned: its log lacks '$line'" >&2; fine=""; }
    done < "$work/plan/$route.expect"
    [ -n "$fine" ]
}

mapfile -t routes < "$work/plan/routes"
if command -v Xvfb >/dev/null 2>&1; then
    pids=()
    for route in "${routes[@]}"; do play "$route" & pids+=($!); done
    for i in "${!routes[@]}"; do
        wait "${pids[$i]}" || echo "make-screens: the run of ${routes[$i]} failed (see $work/runs/${routes[$i]}.out)" >&2
    done
elif [ -n "${DISPLAY:-}" ]; then
    # On the one display there is, one window at a time.
    for route in "${routes[@]}"; do
        play "$route" || echo "make-screens: the run of $route failed (see $work/runs/$route.out)" >&2
    done
else
    echo "make-screens: no display and no Xvfb (install xvfb)" >&2
    exit 1
fi

failed=""
for route in "${routes[@]}"; do checked "$route" || failed=yes; done
if [ -n "$failed" ]; then
    keep=yes
    echo "make-screens: the pictures here are left as they were; the runs are in $work/runs" >&2
    exit 1
fi
rm -f "$out"/*.png
cp "$work/shots/"*.png "$out/"
for shot in "$out"/*.png; do echo "docs/screens/$(basename "$shot")"; done
