#!/usr/bin/env bash
# Plays the game from a ReadyToRun build: the executable's code compiled ahead of time, which
# starts faster than code compiled as it first runs. The build is published once into
# artifacts/desktop (about a minute the first time) and reused while no source, content package
# or build setting has changed since. Arguments go to the game (e.g. ./run.sh --window 720x1280).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

out=artifacts/desktop
stamp="$out/.published"
case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) rid=linux-x64 ;;
    Linux-aarch64) rid=linux-arm64 ;;
    Darwin-arm64) rid=osx-arm64 ;;
    Darwin-x86_64) rid=osx-x64 ;;
    *) rid="" ;;
esac

stale() {
    [ -f "$stamp" ] && [ -x "$out/Lirrabel.Desktop" ] || return 0
    # Anything newer than the last publish, build output left aside.
    [ -n "$(find src package Directory.Build.props global.json \
        \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ]
}

if stale; then
    echo "run.sh: publishing a ReadyToRun build into $out ..." >&2
    rm -rf "$out"
    mkdir -p artifacts
    # Stamped with the time the publish began: a file changed while it ran makes the next run publish again.
    touch artifacts/.desktop-publishing
    dotnet publish src/Desktop -c Release ${rid:+-r "$rid"} --self-contained false \
        -p:PublishReadyToRun=true -p:UseAppHost=true -o "$out" -v quiet -nologo >&2
    mv artifacts/.desktop-publishing "$stamp"
fi
exec "$out/Lirrabel.Desktop" "$@"
