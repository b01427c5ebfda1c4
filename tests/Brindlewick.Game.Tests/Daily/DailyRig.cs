using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Daily;

/// <summary>A game past its tutorial with videos that pay at once, on the manual clock.</summary>
internal static class DailyRig
{
    public const string H = "Game/HUD/";

    public static (GameHost Host, RecordingAnalytics Events) New(MemoryPreferences? prefs = null, IRandomSource? random = null,
        Func<Brindlewick.Engine.Scene.World, IAdMediation>? ads = null)
    {
        var events = new RecordingAnalytics();
        var host = TestGames.New(prefs, change: o =>
        {
            o.Analytics = events;
            o.MakeAds = ads ?? (w => new InstantAdNetwork(w));
            if (random is not null) o.Random = random;
        });
        host.State.Tut = 103;
        host.Run(1); // the ad service starts and loads its first video
        events.Clear();
        return (host, events);
    }

    /// <summary>Relaunches from what was saved, past the tutorial, with videos that pay at once.</summary>
    public static GameHost Relaunch(GameHost host, TimeSpan later)
    {
        host.Focus(false);
        var next = TestGames.Relaunch(host, later);
        return next;
    }
}
