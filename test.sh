#!/usr/bin/env bash
# Builds and runs every test of the solution, window tests included. The window tests need a
# display: where there is none, one virtual display (Xvfb, software OpenGL) is started for the
# whole run. As root on a Debian-like system, what the tests need is installed when it is missing.
# Fails when any test fails and when a test host crashed, even after its last result.
# Extra arguments go to `dotnet test` (e.g. --filter ...).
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

# Everything the tests write to the temporary folder lands in one folder of this run, removed at
# the end, so a test host that dies before cleaning up after itself leaves nothing behind.
run_dir=$(mktemp -d "${TMPDIR:-/tmp}/lirrabel-test-run.XXXXXX")
xvfb_pid=""
cleanup() {
    if [ -n "$xvfb_pid" ]; then
        kill "$xvfb_pid" 2>/dev/null || true
        wait "$xvfb_pid" 2>/dev/null || true
    fi
    rm -rf "$run_dir"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# One X server for the whole run. -noreset keeps it as it is when the last window closes (by
# default it resets, and the next window test finds no display); -displayfd has it take a free
# display number itself and say which once it accepts clients, so runs side by side never collide.
start_display() {
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -noreset -nolisten tcp \
        3>"$run_dir/display" >"$run_dir/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 300); do
        if [ -s "$run_dir/display" ]; then
            export DISPLAY=":$(head -n 1 "$run_dir/display")"
            export LIBGL_ALWAYS_SOFTWARE=1
            return 0
        fi
        kill -0 "$xvfb_pid" 2>/dev/null || break
        sleep 0.1
    done
    echo "test.sh: the virtual display did not start:" >&2
    cat "$run_dir/xvfb.log" >&2
    exit 1
}

if [ "$(uname -s)" = Linux ]; then
    install_missing
    if [ -z "${DISPLAY:-}" ]; then
        if command -v Xvfb >/dev/null 2>&1; then
            start_display
        else
            echo "test.sh: no display and no Xvfb: the window tests will fail" \
                 "(install xvfb, or set LIRRABEL_SKIP_WINDOW_TESTS=1 to skip them on a developer machine)" >&2
        fi
    fi
fi

# The test hosts (not the build servers, which outlive the run) get the run's temporary folder.
cat >"$run_dir/test.runsettings" <<EOF
<RunSettings>
  <RunConfiguration>
    <EnvironmentVariables>
      <TMPDIR>$run_dir/tmp</TMPDIR>
    </EnvironmentVariables>
  </RunConfiguration>
</RunSettings>
EOF
mkdir -p "$run_dir/tmp"

status=0
dotnet test Lirrabel.slnx --settings "$run_dir/test.runsettings" \
    "--diag:$run_dir/diag/vstest.txt;tracelevel=info" "$@" 2>&1 | tee "$run_dir/output.txt" || status=$?

# dotnet test reports a host that crashes during a test as an aborted run, but one that dies after
# sending its last result still ends with "Passed!": the runner's own record of each host's exit
# code tells.
crashed=$(grep -rhoE "Testhost process(Id)?:? ?[0-9]+ exited with exitcode: -?[1-9][0-9]*" "$run_dir/diag" 2>/dev/null || true)
if grep -qE "Test Run Aborted|test run was aborted" "$run_dir/output.txt"; then
    echo "test.sh: a test run was aborted (its test host crashed); see above" >&2
    [ "$status" -ne 0 ] || status=1
fi
if [ -n "$crashed" ]; then
    echo "test.sh: a test host did not exit cleanly: $crashed" >&2
    [ "$status" -ne 0 ] || status=1
fi
exit "$status"
