using System.Numerics;
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Tests.Ads;

/// <summary>A world with a network in it, recording every event with the thread and frame phase it arrived in.</summary>
internal sealed class AdRig
{
    public const string Unit = "unit1";
    public const float Frame = 0.05f;

    private bool _insideStep;

    public AdRig(Func<World, AdNetworkBase> network)
    {
        World = new World();
        Network = network(World);
        var n = Network;
        n.Initialized += () => Add("initialized");
        n.InterstitialLoaded += _ => Add("inter loaded");
        n.InterstitialLoadFailed += (_, c) => Add("inter load failed " + c);
        n.InterstitialDisplayFailed += (_, c) => Add("inter display failed " + c);
        n.InterstitialHidden += _ => Add("inter hidden");
        n.InterstitialRevenuePaid += (_, _) => Add("inter revenue");
        n.RewardedAdLoaded += _ => Add("video loaded");
        n.RewardedAdLoadFailed += (_, c) => Add("video load failed " + c);
        n.RewardedAdDisplayFailed += (_, c) => Add("video display failed " + c);
        n.RewardedAdDisplayed += _ => Add("video displayed");
        n.RewardedAdClicked += _ => Add("video clicked");
        n.RewardedAdHidden += _ => Add("video hidden");
        n.RewardedAdReceivedReward += (_, _) => Add("video reward");
        n.RewardedAdRevenuePaid += (_, _) => Add("video revenue");
        n.BannerLoaded += _ => Add("banner loaded");
        n.BannerLoadFailed += (_, c) => Add("banner load failed " + c);
        n.BannerClicked += _ => Add("banner clicked");
        n.BannerRevenuePaid += (_, _) => Add("banner revenue");
    }

    public World World { get; }

    public AdNetworkBase Network { get; }

    public List<string> Events { get; } = [];

    /// <summary>Real time (world clock) at which each event arrived, in seconds.</summary>
    public List<double> Times { get; } = [];

    /// <summary>Events that arrived on another thread or outside a frame.</summary>
    public List<string> Stray { get; } = [];

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    private void Add(string e)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId || !_insideStep) Stray.Add(e);
        Events.Add(e);
        Times.Add(World.Clock.RealTime);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _insideStep = true;
            World.Step(Frame);
            _insideStep = false;
        }
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Steps until the event arrives; fails after <paramref name="maxSeconds"/> of world time.</summary>
    public void RunUntil(string e, float maxSeconds = 10)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (Events.Contains(e)) return;
            Step();
        }
        Assert.Contains(e, Events);
    }

    /// <summary>Initialises the network and runs until it says so.</summary>
    public AdRig Started()
    {
        Network.SetSdkKey("test-key");
        Network.Initialize();
        RunUntil("initialized");
        Events.Clear();
        Times.Clear();
        return this;
    }

    /// <summary>Presses and releases at a point, then runs one more frame so the events it caused arrive.</summary>
    public void Tap(Vector2 p)
    {
        World.Input.SetPointer(p, true);
        Step();
        World.Input.SetPointer(p, false);
        Step();
        Step();
    }

    public void Click(string path)
    {
        var o = World.Find(path);
        Assert.NotNull(o);
        Assert.True(o.ActiveInHierarchy, path + " is not shown");
        Assert.NotNull(o.GetComponent<Button>());
        Tap(o.Position);
    }
}
