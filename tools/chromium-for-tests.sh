#!/usr/bin/env bash
# Installs Debian's Chromium for the dashboard's browser test, as root on a Debian-like system,
# when no chromium is on the PATH. Says why on stderr and exits 0 when it cannot; the test then
# fails on CI and is skipped elsewhere.
set -uo pipefail
command -v chromium >/dev/null 2>&1 || command -v chromium-browser >/dev/null 2>&1 && exit 0
if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
    echo "chromium-for-tests: no chromium on the PATH (install Debian's chromium for the dashboard test)" >&2
    exit 0
fi
echo "chromium-for-tests: installing Debian's chromium" >&2
export DEBIAN_FRONTEND=noninteractive
{ apt-get update -qq && apt-get install -y -qq --no-install-recommends chromium fonts-dejavu-core >/dev/null; } >&2 ||
    echo "chromium-for-tests: the install failed" >&2
exit 0
