\set id random(1, 1000)
BEGIN \; SELECT pg_advisory_xact_lock(hashtextextended('device/bench-' || :id, 0)) \; SELECT c.salt, (SELECT body FROM bench_documents WHERE path = 'User/bench-' || :id)
    FROM (SELECT 1) AS one LEFT JOIN bench_claims AS c ON c.device_id = 'bench-' || :id;
INSERT INTO bench_documents (path, body, updated_at) VALUES ('User/bench-' || :id, repeat('x', 320), now())
    ON CONFLICT (path) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at;
COMMIT;
