# Starts the machine's PostgreSQL for the server tests and exports BRINDLEWICK_TEST_POSTGRES.
#
#   source .ci/postgres.sh
#
# Meant for a Debian machine as root: installs PostgreSQL with apt-get when it is absent, starts a cluster
# (the packaged one, or a private one in a temporary directory when that cannot start), and creates the test
# role and database. Safe to source again, also while another run uses the role: a running server is reused,
# and the role's password is kept in a file only root can read (/var/lib/brindlewick-ci/postgres-password) and
# reused, so it is set only when the role is new or no longer accepts it.
# Returns 1 (without leaving the sourcing shell) when PostgreSQL cannot be made ready; the tests then skip
# their PostgreSQL half. Optional settings: BRINDLEWICK_TEST_PG_PORT (default 5432),
# BRINDLEWICK_TEST_PG_PASSWORD (default: the kept one, or a fresh random one the first time).

_bw_pg_log() { echo "postgres.sh: $*" >&2; }

_bw_pg_bin() {
    local version
    version=$(ls /usr/lib/postgresql 2>/dev/null | sort -V | tail -n 1)
    [ -n "$version" ] && [ -x "/usr/lib/postgresql/$version/bin/postgres" ] && echo "/usr/lib/postgresql/$version/bin"
}

_bw_pg_install() {
    _bw_pg_bin >/dev/null && return 0
    _bw_pg_log "installing PostgreSQL with apt-get"
    DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null &&
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >/dev/null &&
        _bw_pg_bin >/dev/null
}

_bw_pg_ready() {
    local port=$1 i
    for i in $(seq 1 60); do
        pg_isready -q -h 127.0.0.1 -p "$port" 2>/dev/null && return 0
        sleep 0.5
    done
    return 1
}

# The packaged cluster, started with the Debian tools; creates it when the package made none.
_bw_pg_start_packaged() {
    local port=$1 bin version
    command -v pg_ctlcluster >/dev/null || return 1
    bin=$(_bw_pg_bin) || return 1
    version=$(basename "$(dirname "$bin")")
    if ! pg_lsclusters -h 2>/dev/null | awk -v v="$version" '$1 == v && $2 == "main"' | grep -q .; then
        pg_createcluster -p "$port" "$version" main >/dev/null 2>&1 || return 1
    fi
    local cluster_port
    cluster_port=$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" { print $3 }')
    [ "$cluster_port" = "$port" ] || return 1
    pg_ctlcluster "$version" main start >/dev/null 2>&1
    _bw_pg_ready "$port"
}

# A private cluster owned by the postgres user, for machines where the packaged one will not start.
_bw_pg_start_private() {
    local port=$1 bin dir=/tmp/brindlewick-postgres
    bin=$(_bw_pg_bin) || return 1
    id postgres >/dev/null 2>&1 || useradd --system --home-dir "$dir" postgres || return 1
    if [ ! -f "$dir/data/PG_VERSION" ]; then
        rm -rf "$dir" && mkdir -p "$dir" && chown postgres "$dir" || return 1
        runuser -u postgres -- "$bin/initdb" -D "$dir/data" -A scram-sha-256 --auth-local=peer -U postgres >/dev/null || return 1
    fi
    runuser -u postgres -- "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w \
        -o "-p $port -k $dir -c listen_addresses=127.0.0.1" start >/dev/null 2>&1
    _bw_pg_ready "$port" || return 1
    _BW_PG_SOCKET=$dir
}

_bw_pg_psql() {
    local port=$1; shift
    if [ -n "${_BW_PG_SOCKET:-}" ]; then
        runuser -u postgres -- psql -X -q -v ON_ERROR_STOP=1 -h "$_BW_PG_SOCKET" -p "$port" -d postgres "$@"
    else
        runuser -u postgres -- psql -X -q -v ON_ERROR_STOP=1 -p "$port" -d postgres "$@"
    fi
}

# The kept password, made once; hex, so it needs no quoting inside SQL or the connection string.
_bw_pg_password() {
    local dir=/var/lib/brindlewick-ci file=/var/lib/brindlewick-ci/postgres-password
    if [ -n "${BRINDLEWICK_TEST_PG_PASSWORD:-}" ]; then
        echo "$BRINDLEWICK_TEST_PG_PASSWORD"
        return 0
    fi
    if [ ! -s "$file" ]; then
        (umask 077 && mkdir -p "$dir" && chmod 700 "$dir" &&
            head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$file.new.$$" && mv "$file.new.$$" "$file") || return 1
    fi
    cat "$file"
}

_bw_pg_setup() {
    local port=${BRINDLEWICK_TEST_PG_PORT:-5432}
    local name=brindlewick_test
    local password
    password=$(_bw_pg_password) || { _bw_pg_log "could not keep the test role's password"; return 1; }
    _BW_PG_SOCKET=
    if [ -d /tmp/brindlewick-postgres/data ] && pg_isready -q -h /tmp/brindlewick-postgres -p "$port" 2>/dev/null; then
        _BW_PG_SOCKET=/tmp/brindlewick-postgres
    elif ! pg_isready -q -h 127.0.0.1 -p "$port" 2>/dev/null; then
        _bw_pg_install || { _bw_pg_log "PostgreSQL could not be installed"; return 1; }
        _bw_pg_start_packaged "$port" || _bw_pg_start_private "$port" ||
            { _bw_pg_log "PostgreSQL did not start on port $port"; return 1; }
    fi

    # A new role gets the kept password. An existing one is left alone while it accepts that password, so a run
    # that is using the role is never cut off by another run starting; it is set only when the login fails.
    _bw_pg_psql "$port" <<SQL || { _bw_pg_log "could not create the test role and database"; return 1; }
SELECT 'CREATE ROLE $name LOGIN PASSWORD ''$password''' WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = '$name') \gexec
SELECT 'CREATE DATABASE $name OWNER $name' WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = '$name') \gexec
SQL
    if ! PGPASSWORD=$password PGCONNECT_TIMEOUT=10 psql -X -q -h 127.0.0.1 -p "$port" -U "$name" -d "$name" \
        -c 'SELECT 1' >/dev/null 2>&1; then
        _bw_pg_psql "$port" -c "ALTER ROLE $name LOGIN PASSWORD '$password';" >/dev/null ||
            { _bw_pg_log "could not set the test role's password"; return 1; }
    fi
    export BRINDLEWICK_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Database=$name;Username=$name;Password=$password"
    _bw_pg_log "PostgreSQL is ready on 127.0.0.1:$port, database $name"
}

if _bw_pg_setup; then _bw_pg_status=0; else _bw_pg_status=$?; fi
unset -f _bw_pg_log _bw_pg_password _bw_pg_bin _bw_pg_install _bw_pg_ready _bw_pg_start_packaged _bw_pg_start_private _bw_pg_psql _bw_pg_setup
unset _BW_PG_SOCKET
eval "unset _bw_pg_status; return $_bw_pg_status"
