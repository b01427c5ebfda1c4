namespace Brindlewick.Simulation;

/// <summary>What one simulated session looks like: how long the bot plays, its seed, frame step and habits.</summary>
public sealed class SimSettings
{
    /// <summary>Play time to simulate, in hours (time away is extra).</summary>
    public double Hours { get; init; } = 2;

    /// <summary>Seed of the game's random source; the same seed gives the same run.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Length of one frame, in seconds; at most <see cref="Brindlewick.Engine.Time.FrameClock.MaxFrameDelta"/>.</summary>
    public float Step { get; init; } = 1f / 60f;

    /// <summary>Whether the bot presses the video buttons that multiply rewards or buy the boost.</summary>
    public bool WatchAds { get; init; }

    /// <summary>How long the game stays closed at each break, in hours; 0 plays without breaks.</summary>
    public double AwayHours { get; init; }

    /// <summary>Play time between two breaks, in hours.</summary>
    public double AwayEveryHours { get; init; } = 1;

    /// <summary>Play time between two samples, in seconds.</summary>
    public double SampleSeconds { get; init; } = 60;

    /// <summary>Play time between two looks of the bot at the screen, in seconds.</summary>
    public float ThinkSeconds { get; init; } = 0.5f;

    /// <summary>Shortest wait between two free-pet videos, in seconds of play (an attentive player, not an ad farm).</summary>
    public float FreePetVideoEverySeconds { get; init; } = 120f;

    /// <summary>The wall clock at the first start of the game.</summary>
    public DateTimeOffset Start { get; init; } = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>Folder of the content tables; null uses the copy next to the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The same session with another seed.</summary>
    public SimSettings WithSeed(int seed) => new()
    {
        Hours = Hours,
        Seed = seed,
        Step = Step,
        WatchAds = WatchAds,
        AwayHours = AwayHours,
        AwayEveryHours = AwayEveryHours,
        SampleSeconds = SampleSeconds,
        ThinkSeconds = ThinkSeconds,
        FreePetVideoEverySeconds = FreePetVideoEverySeconds,
        Start = Start,
        ContentRoot = ContentRoot,
    };

    /// <summary>Throws when a value cannot be simulated.</summary>
    public void Validate()
    {
        if (!(Hours > 0) || double.IsInfinity(Hours)) throw new ArgumentException("hours must be a positive number");
        if (!(Step > 0) || Step > Brindlewick.Engine.Time.FrameClock.MaxFrameDelta)
            throw new ArgumentException($"step must be above 0 and at most {Brindlewick.Engine.Time.FrameClock.MaxFrameDelta} s (the frame clock caps longer frames)");
        if (AwayHours < 0 || double.IsNaN(AwayHours) || double.IsInfinity(AwayHours)) throw new ArgumentException("away must be 0 or more hours");
        if (!(AwayEveryHours > 0)) throw new ArgumentException("the play time between breaks must be positive");
        if (!(SampleSeconds > 0)) throw new ArgumentException("the sample interval must be positive");
    }
}
