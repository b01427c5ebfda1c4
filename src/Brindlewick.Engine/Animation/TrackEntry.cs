namespace Brindlewick.Engine.Animation;

/// <summary>An animation playing on a track of a <see cref="SkeletonAnimation"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, string name, float duration, bool loop, SkeletonMotion motion)
    {
        TrackIndex = trackIndex;
        Name = name;
        Duration = duration;
        Loop = loop;
        Motion = motion;
    }

    /// <summary>The track it plays on.</summary>
    public int TrackIndex { get; }

    /// <summary>The animation's name.</summary>
    public string Name { get; }

    /// <summary>Length of one run, in seconds.</summary>
    public float Duration { get; }

    /// <summary>Whether it starts over at its end.</summary>
    public bool Loop { get; }

    /// <summary>Seconds played since it was set, over all loops.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Runs completed so far.</summary>
    public int Completions { get; internal set; }

    /// <summary>True once a non-looping animation has reached its end.</summary>
    public bool IsComplete => !Loop && Completions > 0;

    internal SkeletonMotion Motion { get; }

    /// <summary>Fraction of the current run played, 0..1.</summary>
    public float Progress
    {
        get
        {
            if (Duration <= 0) return 1f;
            if (!Loop) return Math.Min(TrackTime / Duration, 1f);
            var within = TrackTime % Duration;
            // At an exact loop boundary the new run has just begun.
            return within / Duration;
        }
    }
}
