namespace Brindlewick.Engine.Services;

/// <summary>Haptics fake that counts what the game asked for.</summary>
public sealed class RecordingHaptics : IHaptics
{
    /// <summary>Number of <see cref="Selection"/> calls.</summary>
    public int Selections { get; private set; }

    /// <summary>Number of <see cref="Warning"/> calls.</summary>
    public int Warnings { get; private set; }

    /// <summary>Counts a tick.</summary>
    public void Selection() => Selections++;

    /// <summary>Counts a warning.</summary>
    public void Warning() => Warnings++;
}
