using System.Numerics;
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>The sparkle bursts of a merge: a ring of sparks on the slot, and for a new best level a bigger, golden one with a flash.</summary>
public static class MergeFx
{
    private static readonly Rgba Warm = new(255, 246, 214);
    private static readonly Rgba Golden = new(255, 214, 90);

    /// <summary>Sparks of an ordinary merge.</summary>
    public const int SparkCount = 8;

    /// <summary>Sparks of a merge that reaches a new best level.</summary>
    public const int BestSparkCount = 16;

    /// <summary>Bursts sparks from a world point; angles and speeds are fixed patterns, so the game's random draws stay as they were.</summary>
    public static void Burst(GameSession game, Vector2 at, bool best)
    {
        if (game.Pools is not { } pools || pools.listPooler.Count <= PoolIndex.Sparkles) return;
        if (best)
        {
            // A golden ring of light behind the sparks; faint enough that the new pet shows through it.
            Spawn(pools, at, "rays", Vector2.Zero, 0.8f, 1.9f, 0.7f, 40f, Golden.WithAlpha(0.5f));
        }
        var n = best ? BestSparkCount : SparkCount;
        for (var i = 0; i < n; i++)
        {
            var angle = (i + 0.5f * (i % 2)) * MathF.Tau / n;
            var speed = (best ? 2.6f : 1.7f) * (i % 2 == 0 ? 1f : 0.7f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var size = (best ? 0.42f : 0.32f) * (i % 3 == 0 ? 1.2f : 1f);
            Spawn(pools, at + dir * 0.15f, "sparkle", dir * speed, size, 0, best ? 0.75f : 0.5f, i % 2 == 0 ? 220f : -180f,
                best && i % 2 == 0 ? Golden : Warm);
        }
    }

    private static void Spawn(ObjectPoolManagerHaveScript pools, Vector2 at, string sprite, Vector2 velocity, float size, float grow,
        float life, float spin, Rgba tint)
    {
        var unit = (Sparkle)pools.GetUnitPooledObject(PoolIndex.Sparkles);
        unit.gameObject.Position = at;
        unit.Burst(sprite, velocity, size, grow, life, spin, tint);
        unit.gameObject.SetActive(true);
    }
}
