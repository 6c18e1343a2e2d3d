#!/usr/bin/env bash
# The backend suite on PostgreSQL: installs the server from Debian's packages when missing, makes
# a throwaway cluster in a temporary folder owned by an unprivileged user, starts it on 127.0.0.1
# at a free port, runs the migrations twice (the second finds nothing to do) and the backend
# scenario suite with BACKEND_DB=postgres, then stops the server and removes the folder.
# Expects the solution built (Debug). Prints the test runner's lines; exits non-zero on failure.
set -uo pipefail
cd "$(dirname "$0")/.."

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }
initdb_path() { ls -d /usr/lib/postgresql/*/bin/initdb 2>/dev/null | sort -V | tail -1; }

if [ -z "$(initdb_path)" ]; then
    echo "ci: installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    # Only the throwaway cluster below is wanted: the package makes no cluster of its own.
    mkdir -p /etc/postgresql-common
    [ -e /etc/postgresql-common/createcluster.conf ] || echo "create_main_cluster = false" > /etc/postgresql-common/createcluster.conf
    log=$(mktemp)
    if ! { apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql; } >"$log" 2>&1; then
        cat "$log" >&2
        rm -f "$log"
        echo "ci: could not install postgresql" >&2
        exit 1
    fi
    rm -f "$log"
fi
bin=$(dirname "$(initdb_path)")
user=nobody
id "$user" >/dev/null 2>&1 || { echo "ci: no unprivileged user '$user' to run PostgreSQL as" >&2; exit 1; }

dir=$(mktemp -d /tmp/bf-pg-XXXXXX)
chown "$user" "$dir"
chmod 700 "$dir"
as_user() { su -s /bin/sh "$user" -c "$1"; }
cleanup() {
    as_user "'$bin/pg_ctl' -D '$dir/data' -m immediate stop" >/dev/null 2>&1
    rm -rf "$dir"
}
trap cleanup EXIT

password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
printf '%s\n' "$password" > "$dir/pw"
chown "$user" "$dir/pw"
if ! as_user "'$bin/initdb' -D '$dir/data' -U bf --auth=scram-sha-256 --pwfile='$dir/pw' -E UTF8 --no-instructions" > "$dir/init.log" 2>&1; then
    cat "$dir/init.log" >&2
    echo "ci: initdb failed" >&2
    exit 1
fi
rm -f "$dir/pw"

# A free port: a few random tries in the ephemeral range.
port=""
for _ in 1 2 3 4 5 6 7 8; do
    try=$(( 49152 + RANDOM % 16000 ))
    if as_user "'$bin/pg_ctl' -D '$dir/data' -l '$dir/server.log' -w -t 30 \
        -o '-c listen_addresses=127.0.0.1 -p $try -k $dir -c max_connections=300 -c fsync=off -c synchronous_commit=off -c full_page_writes=off' start" >/dev/null 2>&1; then
        port=$try
        break
    fi
done
if [ -z "$port" ]; then
    cat "$dir/server.log" >&2 2>/dev/null
    echo "ci: PostgreSQL did not start" >&2
    exit 1
fi
echo "ci: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port"

export BACKEND_DB=postgres
export BACKEND_PG="Host=127.0.0.1;Port=$port;Username=bf;Database=postgres"
export BRACKENFALL_PG_PASSWORD="$password"

app=app/bin/Debug/net10.0/brackenfall.dll
status=0
for _ in 1 2; do
    dotnet "$app" server migrate --seed content/backend --db postgres --pg "$BACKEND_PG" || status=1
done
dotnet test tests/Backend.Tests/Brackenfall.Backend.Tests.csproj --no-build || status=1
exit "$status"
