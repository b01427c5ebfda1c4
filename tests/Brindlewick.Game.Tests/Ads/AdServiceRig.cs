using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Ads;

/// <summary>A world holding only the ad service over an instant network, with a manual wall clock.</summary>
internal sealed class AdServiceRig : IDisposable
{
    public const float Frame = 0.05f;

    public AdServiceRig(Action<InstantAdNetwork>? setUp = null)
    {
        Clock = new ManualTimeProvider(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        World = new World { Services = new GameServices { Time = Clock } };
        Net = new InstantAdNetwork(World);
        setUp?.Invoke(Net);
        Service = AdService.Create(World.CreateObject("AdService"), Net, Account)!;
        // The board stamps this when it starts.
        State.oldAdInter = World.Services.LocalNow;
    }

    public static AdAccount Account { get; } = new();

    public ManualTimeProvider Clock { get; }

    public World World { get; }

    public InstantAdNetwork Net { get; }

    public AdService Service { get; }

    /// <summary>Runs whole frames, moving the wall clock with them.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(Frame));
            World.Step(Frame);
        }
    }

    /// <summary>The state of the rig's game.</summary>
    public DataParam State => GameSession.Of(World).State;

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Moves the wall clock so that the board started <paramref name="minutes"/> ago.</summary>
    public void BoardStartedAgo(double minutes) => State.oldAdInter = World.Services.LocalNow - TimeSpan.FromMinutes(minutes);

    public void Dispose()
    {
    }
}
