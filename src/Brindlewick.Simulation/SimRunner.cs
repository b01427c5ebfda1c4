using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Simulation;

/// <summary>
/// Plays the real game scene headlessly for a number of hours with deterministic stand-ins for the outside
/// world, a bot at the controls and, when asked, breaks during which the game is closed and the clock runs on.
/// </summary>
public sealed class SimRunner
{
    private readonly SimSettings _settings;
    private readonly List<SimSample> _samples = new();
    private readonly double[] _levelReached;
    private double _nextSample;
    private double _clockStart;

    public SimRunner(SimSettings settings)
    {
        settings.Validate();
        _settings = settings;
        Host = new GameHost(SimServices.NewOptions(settings));
        Bot = new SimBot(Host, settings) { AfterFrame = AfterFrame };
        _levelReached = new double[Host.Data.Levels.Level.Length];
        Array.Fill(_levelReached, double.NaN);
        _levelReached[0] = 0;
        _clockStart = Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
    }

    /// <summary>The game now running (a new one after each break).</summary>
    public GameHost Host { get; private set; }

    public SimBot Bot { get; }

    private ManualTimeProvider Clock => Host.Clock!;

    private DataParam DataParam => Host.State;

    /// <summary>Called with each sample as it is taken.</summary>
    public Action<SimSample>? OnSample { get; set; }

    /// <summary>Plays the whole session and sums it up.</summary>
    public SimResult Run()
    {
        var total = _settings.Hours * 3600;
        var breakEvery = _settings.AwayEveryHours * 3600;
        var nextBreak = _settings.AwayHours > 0 ? breakEvery : double.PositiveInfinity;
        Bot.Frame();
        while (Bot.PlaySeconds < total - 1e-9)
        {
            Bot.Think();
            var until = Math.Min(total, Bot.PlaySeconds + _settings.ThinkSeconds);
            while (Bot.PlaySeconds < until - 1e-9) Bot.Frame();
            if (Bot.PlaySeconds >= nextBreak && Bot.PlaySeconds < total - 1e-9 && Host.Board.catTempDrag is null)
            {
                TakeBreak();
                nextBreak += breakEvery;
            }
        }
        if (_samples.Count == 0 || _samples[^1].PlaySeconds < Bot.PlaySeconds - 1e-6) Take();
        return new SimResult(_settings, _samples, Bot.Counters, _levelReached, Bot.FirstMergeSeconds, Bot.Frames);
    }

    // Quits (the game saves), reopens only what was saved, moves the clock on and starts a new game.
    private void TakeBreak()
    {
        Host = Host.Relaunch(TimeSpan.FromHours(_settings.AwayHours));
        Bot.Host = Host;
        Bot.JustLaunched = true;
        Bot.Counters.Relaunches++;
        Bot.Frame();
    }

    private void AfterFrame()
    {
        var b = DataParam.bestLevelCatUnlock;
        if (b >= 0 && b < _levelReached.Length && double.IsNaN(_levelReached[b]))
            for (var l = 0; l <= b; l++)
                if (double.IsNaN(_levelReached[l])) _levelReached[l] = Bot.PlaySeconds;
        if (Bot.PlaySeconds + 1e-9 >= _nextSample)
        {
            Take();
            _nextSample += _settings.SampleSeconds;
        }
    }

    private void Take()
    {
        var c = Bot.Counters;
        var s = new SimSample(
            PlaySeconds: Math.Round(Bot.PlaySeconds, 3),
            ClockSeconds: Math.Round(Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0 - _clockStart, 3),
            Gold: DataParam.gold,
            Cash: DataParam.cash,
            BestLevel: DataParam.bestLevelCatUnlock,
            Pets: Host.Board.catTempList.Count,
            Slots: DataParam.numberSlotUnlock,
            GoldPerSecond: DataParam.totalAvegareGold,
            Purchases: c.Purchases,
            Merges: c.Merges);
        _samples.Add(s);
        OnSample?.Invoke(s);
    }
}
