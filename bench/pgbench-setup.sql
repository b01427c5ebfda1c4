-- The tables bench/pgbench-put.sql writes: 1000 claimed devices with a profile each, as the load generator's preload.
CREATE TABLE IF NOT EXISTS bench_documents (path TEXT PRIMARY KEY, body TEXT NOT NULL, updated_at TIMESTAMPTZ NOT NULL);
CREATE TABLE IF NOT EXISTS bench_claims (device_id TEXT PRIMARY KEY, salt BYTEA NOT NULL, hash BYTEA NOT NULL, claimed_at TIMESTAMPTZ NOT NULL);
INSERT INTO bench_claims SELECT 'bench-' || i, sha256(i::text::bytea), sha256(('h' || i)::bytea), now()
    FROM generate_series(1, 1000) AS i ON CONFLICT DO NOTHING;
INSERT INTO bench_documents SELECT 'User/bench-' || i, repeat('x', 320), now()
    FROM generate_series(1, 1000) AS i ON CONFLICT DO NOTHING;
