namespace Brindlewick.Server.Tests.Support;

/// <summary>
/// The tests that open PostgreSQL connections run one class at a time, so a run never holds more than a few small
/// pools at once on a database that other users share.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection
{
    public const string Name = "PostgreSQL";
}
