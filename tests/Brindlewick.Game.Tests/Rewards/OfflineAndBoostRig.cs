using System.Text.Json.Nodes;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Rewards;

/// <summary>Games for the offline reward and speed boost tests: a board past the tutorial, relaunches later, pinned draws.</summary>
internal static class OfflineAndBoostRig
{
    /// <summary>The longest frame the clock takes whole; a power of two, so sums of it are exact and thresholds fall on a frame.</summary>
    public const float Exact = Brindlewick.Engine.Time.FrameClock.MaxFrameDelta;

    /// <summary>A game past the tutorial with pets of the given level indexes on the first slots.</summary>
    public static GameHost PastTutorial(int[] levels, Action<GameHostOptions>? change = null)
    {
        var host = TestGames.New(change: change);
        host.State.Tut = 103;
        Place(host, levels);
        return host;
    }

    public static void Place(GameHost host, params int[] levels)
    {
        var b = host.Board;
        for (var i = 0; i < levels.Length; i++)
            b.SpawnCat(levels[i], DataParam.Stage.IDLE, b.slots[i], b.slots[i].StandPoint, host.State.maxTimeUpGold);
    }

    /// <summary>
    /// Quits, moves the device clock on by <paramref name="later"/> and starts again from only what was saved,
    /// with the same content; <paramref name="change"/> adjusts the new run's outside world.
    /// </summary>
    public static GameHost Relaunch(GameHost host, TimeSpan later, Action<GameHostOptions>? change = null)
    {
        var next = host.Relaunch(later, change);
        next.Step();
        return next;
    }

    /// <summary>The game's content with some levels' gold per pay-out replaced.</summary>
    public static IContentSource GoldEarn(params (int Level, double Gold)[] values)
    {
        var dir = new DirectoryContentSource(GameHostOptions.DefaultContentRoot);
        Assert.True(dir.TryReadText(ContentTables.LevelsPath, out var json));
        var root = JsonNode.Parse(json)!;
        var earn = root["info"]![0]!["Gold_earn"]!.AsArray();
        foreach (var (level, gold) in values) earn[level] = gold;
        return new Overlay(dir, ContentTables.LevelsPath, root.ToJsonString());
    }

    private sealed class Overlay(IContentSource inner, string path, string text) : IContentSource
    {
        public bool TryReadText(string relativePath, out string found)
        {
            if (relativePath == path)
            {
                found = text;
                return true;
            }
            return inner.TryReadText(relativePath, out found);
        }

        public bool Exists(string relativePath) => relativePath == path || inner.Exists(relativePath);

        public string Describe(string relativePath) => inner.Describe(relativePath);
    }
}

/// <summary>Answers the reward popup's factor draw (2 to 4) with a chosen value; every other draw is seeded.</summary>
internal sealed class FactorRandom(int factor) : IRandomSource
{
    private readonly SeededRandom _rest = new(1);

    public int Draws { get; private set; }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive != 2 || maxExclusive != 5) return _rest.Range(minInclusive, maxExclusive);
        Draws++;
        return factor;
    }

    public float Range(float minInclusive, float maxInclusive) => _rest.Range(minInclusive, maxInclusive);

    public double NextDouble() => _rest.NextDouble();
}
