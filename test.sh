#!/usr/bin/env bash
# Builds and runs every test of the solution, window tests included. The window tests need a
# display: where there is none, a virtual one (Xvfb, software OpenGL) is started for the run.
# As root on a Debian-like system, what the tests need is installed when it is missing.
# Fails when any test fails. Extra arguments go to `dotnet test` (e.g. --filter ...).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
# The services server's tests: a throwaway PostgreSQL server for this run, and a headless browser.
eval "$(tools/postgres-for-tests.sh --owner $$)"; tools/chromium-for-tests.sh

# The window tests need a display and OpenGL; the content builder's art step (checked by the
# package test) draws with Skia, whose Linux library needs fontconfig.
window_packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libfontconfig1)

install_missing() {
    command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1 || return 0
    [ "$(id -u)" -eq 0 ] || return 0
    local missing=()
    for p in "${window_packages[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    # Sound is optional: without it the game plays silently. The library's name changed in newer releases.
    local sound=""
    if ! dpkg-query -W -f='${Status}' libasound2 2>/dev/null | grep -q "install ok installed" &&
       ! dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q "install ok installed"; then
        sound=yes
    fi
    [ ${#missing[@]} -gt 0 ] || [ -n "$sound" ] || return 0
    echo "test.sh: installing ${missing[*]:-} ${sound:+sound library}" >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    [ ${#missing[@]} -eq 0 ] || apt-get install -y -qq --no-install-recommends "${missing[@]}"
    if [ -n "$sound" ]; then
        apt-get install -y -qq --no-install-recommends libasound2 >/dev/null 2>&1 ||
            apt-get install -y -qq --no-install-recommends libasound2t64 >/dev/null 2>&1 || true
    fi
}

if [ "$(uname -s)" = Linux ]; then
    install_missing
    if [ -z "${DISPLAY:-}" ]; then
        if command -v xvfb-run >/dev/null 2>&1; then
            export LIBGL_ALWAYS_SOFTWARE=1
            exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Lirrabel.slnx "$@"
        fi
        echo "test.sh: no display and no xvfb-run: the window tests will fail" \
             "(install xvfb, or set LIRRABEL_SKIP_WINDOW_TESTS=1 to skip them on a developer machine)" >&2
    fi
fi
exec dotnet test Lirrabel.slnx "$@"
