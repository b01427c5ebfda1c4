namespace Brindlewick.Desktop.Tests;

/// <summary>Raylib has one window per process: tests that open it in the test process run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";
}
