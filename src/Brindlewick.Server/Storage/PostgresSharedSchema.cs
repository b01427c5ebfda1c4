namespace Brindlewick.Server.Storage;

/// <summary>
/// The tables through which several instances on one PostgreSQL database share what a single instance keeps in memory:
/// console sessions, the key ring that protects their cookies, failed sign-ins and the token buckets of the limits.
/// </summary>
internal static class PostgresSharedSchema
{
    /// <summary>The statements, safe to run on every start.</summary>
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS console_sessions (
            key_hash BYTEA PRIMARY KEY,
            ticket BYTEA NOT NULL,
            expires_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX IF NOT EXISTS console_sessions_by_expiry ON console_sessions (expires_at);
        CREATE TABLE IF NOT EXISTS data_protection_keys (
            id BIGSERIAL PRIMARY KEY,
            friendly_name TEXT,
            xml TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sign_in_failures (
            address TEXT NOT NULL,
            failed_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sign_in_failures_by_address ON sign_in_failures (address, failed_at);
        CREATE INDEX IF NOT EXISTS sign_in_failures_by_time ON sign_in_failures (failed_at);
        CREATE TABLE IF NOT EXISTS rate_buckets (
            bucket TEXT PRIMARY KEY,
            tokens DOUBLE PRECISION NOT NULL,
            updated_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX IF NOT EXISTS rate_buckets_by_time ON rate_buckets (updated_at);
        """;

    /// <summary>
    /// Takes tokens from token buckets, creating full ones when missing, and answers what each bucket holds after. The
    /// database's clock measures the refill, so instances whose clocks differ still agree. $1 buckets, $2 tokens
    /// taken from each, $3 burst, $4 tokens per second. Rows are taken in bucket order so two instances never deadlock.
    /// </summary>
    public const string TakeTokens = """
        INSERT INTO rate_buckets AS b (bucket, tokens, updated_at)
        SELECT bucket, $3 - taken, now() FROM unnest($1::text[], $2::double precision[]) AS u (bucket, taken) ORDER BY bucket
        ON CONFLICT (bucket) DO UPDATE SET
            tokens = GREATEST(-$3, LEAST($3, b.tokens + GREATEST(0, EXTRACT(EPOCH FROM now() - b.updated_at)) * $4)
                                   - ($3 - excluded.tokens)),
            updated_at = now()
        RETURNING bucket, tokens;
        """;

    /// <summary>Takes one token from bucket $1 when it holds one: a row comes back only then. $2 burst, $3 tokens per second.</summary>
    public const string TakeOneToken = """
        INSERT INTO rate_buckets AS b (bucket, tokens, updated_at) VALUES ($1, $2 - 1, now())
        ON CONFLICT (bucket) DO UPDATE SET
            tokens = LEAST($2, b.tokens + GREATEST(0, EXTRACT(EPOCH FROM now() - b.updated_at)) * $3) - 1,
            updated_at = now()
        WHERE LEAST($2, b.tokens + GREATEST(0, EXTRACT(EPOCH FROM now() - b.updated_at)) * $3) >= 1
        RETURNING tokens;
        """;

    /// <summary>Drops what no longer counts: expired sessions, failures out of the window, buckets long full again.</summary>
    public const string Prune = """
        DELETE FROM console_sessions WHERE expires_at <= now();
        DELETE FROM sign_in_failures WHERE failed_at <= now() - interval '1 hour';
        DELETE FROM rate_buckets WHERE updated_at <= now() - interval '2 hours';
        """;
}
