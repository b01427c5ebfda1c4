using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>The store behaviours on a temporary SQLite file.</summary>
public sealed class SqliteStoreBehaviourTests(SqliteServerFixture fixture)
    : StoreBehaviourTests(fixture), IClassFixture<SqliteServerFixture>;
