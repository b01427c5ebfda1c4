using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>The store behaviours on PostgreSQL; skipped when BRINDLEWICK_TEST_POSTGRES is not set.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreBehaviourTests(PostgresServerFixture fixture)
    : StoreBehaviourTests(fixture), IClassFixture<PostgresServerFixture>;
