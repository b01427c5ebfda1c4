namespace Brindlewick.Engine.Tests.Services;

/// <summary>Tests that capture the process-wide log run alone, so no other test's lines leak in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCaptureCollection
{
    public const string Name = "Services log capture";
}
