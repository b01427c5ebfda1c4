namespace Brindlewick.Engine.Time;

/// <summary>Game time per frame: scaled delta, time scale, fixed step and unscaled real time.</summary>
public sealed class FrameClock
{
    /// <summary>Longest frame the game is allowed to see, in seconds; a stall beyond it is not replayed.</summary>
    public const float MaxFrameDelta = 0.25f;

    /// <summary>Multiplier applied to real time to get game time (0 pauses).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled length of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled length of the current frame, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed (physics) step, in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time since the world started, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since the world started, in seconds.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of frames begun so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the game asks the host for (the host may cap it).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the host should keep the screen from sleeping.</summary>
    public bool KeepScreenAwake { get; set; }

    private double _fixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaxFrameDelta);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        RealTime += realDelta;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
        FrameCount++;
    }

    /// <summary>Takes one fixed step from the accumulated time; false when less than a step is left.</summary>
    internal bool TakeFixedStep()
    {
        if (FixedDeltaTime <= 0 || _fixedAccumulator < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        return true;
    }
}
