/*
 * Tests the scripted random source, which hands back queued values instead of drawing them. Values
 * leave in the order they were queued, and each must match the type and range of the draw that
 * takes it. A mismatch throws, so a test whose script has drifted from the code's draws stops at
 * that draw.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class SequenceRandomTests
{
    [Fact]
    public void HandsOutQueuedValuesInOrder()
    {
        var random = new SequenceRandom().Enqueue(2).Enqueue(0.25f).Enqueue(0.5);

        Assert.Equal(2, random.Range(0, 3));
        Assert.Equal(0.25f, random.Range(0f, 1f));
        Assert.Equal(0.5, random.NextDouble());
        // Zero left over shows that every queued value was used.
        Assert.Equal(0, random.Remaining);
    }

    /// <summary>
    /// Each row has its own source, a draw that cannot be met and a fragment of the expected
    /// message. The 3 fails because Range(0, 3) allows only 0 to 2, and the double 1.0 because its
    /// upper bound is exclusive.
    /// </summary>
    public static TheoryData<string, SequenceRandom, Action<SequenceRandom>, string> Misuse => new()
    {
        { "empty queue", new SequenceRandom(), r => r.Range(0, 3), "no queued value" },
        { "wrong kind", new SequenceRandom().Enqueue(0.5f), r => r.Range(0, 3), "wants a Int32" },
        { "max is exclusive", new SequenceRandom(3), r => r.Range(0, 3), "outside Range(0, 3)" },
        { "float out of bounds", new SequenceRandom().Enqueue(1.5f), r => r.Range(0f, 1f), "outside Range" },
        { "double of one", new SequenceRandom().Enqueue(1.0), r => r.NextDouble(), "outside [0, 1)" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void AScriptThatDoesNotFitTheDrawFailsClearly(string why, SequenceRandom random, Action<SequenceRandom> draw, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => draw(random));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{why}: {error.Message}");
    }
}
