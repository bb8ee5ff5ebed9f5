#!/usr/bin/env bash
# Starts a throwaway PostgreSQL server for the services server's tests and prints the line that
# exports its connection string:
#
#   eval "$(tools/postgres-for-tests.sh --owner $$)"     # sets LIRRABEL_TEST_POSTGRES
#
# The cluster lives in a new temporary folder, listens on 127.0.0.1 only, at a free port, with a
# password made up for this run; it is stopped and its folder deleted once the owner process (by
# default the caller) has ended. As root on a Debian-like system, Debian's postgresql is installed
# when it is missing (unless --no-install). Prints nothing, and says why on stderr, when no server
# can be had; the tests then fail on CI and are skipped elsewhere. Does nothing when
# LIRRABEL_TEST_POSTGRES is already set.
set -uo pipefail

owner=$PPID
install=yes
while [ $# -gt 0 ]; do
    case "$1" in
        --owner) owner=$2; shift 2 ;;
        --no-install) install=no; shift ;;
        *) echo "postgres-for-tests: unknown option $1" >&2; exit 2 ;;
    esac
done

[ -z "${LIRRABEL_TEST_POSTGRES:-}" ] || exit 0

say() { echo "postgres-for-tests: $*" >&2; }

find_bin() {
    local dir
    for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
        [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ] && { echo "$dir"; return 0; }
    done
    if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
        dirname "$(command -v initdb)"
        return 0
    fi
    return 1
}

bin=$(find_bin)
if [ -z "$bin" ] && [ "$install" = yes ] && [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    say "installing Debian's postgresql"
    # Only the throwaway clusters below are wanted: no default cluster started at install.
    mkdir -p /etc/postgresql-common/createcluster.d &&
        echo "create_main_cluster = false" > /etc/postgresql-common/createcluster.d/lirrabel-tests.conf
    export DEBIAN_FRONTEND=noninteractive
    { apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql >/dev/null; } >&2 || say "the install failed"
    bin=$(find_bin)
fi
if [ -z "$bin" ]; then
    say "no PostgreSQL server programs (initdb, pg_ctl) found; the PostgreSQL tests cannot run"
    exit 0
fi

# PostgreSQL refuses to run as root: as root the cluster belongs to the postgres user.
run_as=()
if [ "$(id -u)" -eq 0 ]; then
    if ! id postgres >/dev/null 2>&1; then
        say "running as root and there is no postgres user to own the cluster"
        exit 0
    fi
    run_as=(runuser -u postgres --)
fi

dir=$(mktemp -d "${TMPDIR:-/tmp}/lirrabel-pg.XXXXXX") || exit 0
password=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
printf '%s\n' "$password" > "$dir/pw"
[ ${#run_as[@]} -eq 0 ] || chown -R postgres "$dir"
chmod 700 "$dir"

if ! "${run_as[@]}" "$bin/initdb" -D "$dir/data" -U lirrabel --pwfile="$dir/pw" --auth=scram-sha-256 \
        --encoding=UTF8 --locale=C >"$dir/initdb.log" 2>&1; then
    say "initdb failed: $(tail -n 3 "$dir/initdb.log")"
    rm -rf "$dir"
    exit 0
fi
rm -f "$dir/pw"

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

started=""
for _ in 1 2 3 4 5 6 7 8; do
    port=$(( 20000 + RANDOM % 20000 ))
    port_free "$port" || continue
    if "${run_as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
            -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c shared_buffers=64MB" \
            start </dev/null >/dev/null 2>&1; then
        started=$port
        break
    fi
done
if [ -z "$started" ]; then
    say "the server did not start: $(tail -n 3 "$dir/server.log" 2>/dev/null)"
    rm -rf "$dir"
    exit 0
fi

# Stops the cluster and removes its folder once the owner has gone (test.sh execs into the test run,
# which keeps its process id).
setsid bash -c '
    while kill -0 "$1" 2>/dev/null; do sleep 2; done
    '"${run_as[*]:-}"' "$2/pg_ctl" -D "$3/data" -m immediate stop >/dev/null 2>&1
    rm -rf "$3"
' lirrabel-pg-watch "$owner" "$bin" "$dir" </dev/null >/dev/null 2>&1 &

say "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$started (folder $dir), stopped when process $owner ends"
echo "export LIRRABEL_TEST_POSTGRES='Host=127.0.0.1;Port=$started;Username=lirrabel;Password=$password;Database=postgres'"
