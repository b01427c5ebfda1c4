using System.Numerics;

namespace Brindlewick.Engine.Animation;

/// <summary>Ready-made figure motions; each starts and ends in the set-up pose so loops join without a jump.</summary>
public static class SkeletonMotions
{
    /// <summary>Stands still.</summary>
    public static SkeletonMotion Still { get; } = _ => SkeletonPose.Identity;

    /// <summary>Gentle breathing: the figure grows taller and a little narrower by <paramref name="amount"/> (0.03 = 3 %) and back.</summary>
    public static SkeletonMotion Breathe(float amount = 0.03f) => t =>
    {
        var s = amount * 0.5f * (1f - MathF.Cos(2f * MathF.PI * t));
        return new SkeletonPose(new Vector2(0, s * 0.5f), new Vector2(1f - s * 0.5f, 1f + s), 0f);
    };

    /// <summary>A jump of <paramref name="height"/> world units: crouch, leap, land with a squash.</summary>
    public static SkeletonMotion Jump(float height = 0.25f) => t =>
    {
        if (t < 0.15f)
        {
            var c = Bump(t / 0.15f) * 0.08f;
            return new SkeletonPose(Vector2.Zero, new Vector2(1f + c, 1f - c), 0f);
        }

        if (t < 0.85f)
        {
            var a = (t - 0.15f) / 0.7f;
            var stretch = 0.06f * (1f - a);
            return new SkeletonPose(new Vector2(0, height * 4f * a * (1f - a)), new Vector2(1f - stretch, 1f + stretch), 0f);
        }

        var l = Bump((t - 0.85f) / 0.15f) * 0.1f;
        return new SkeletonPose(Vector2.Zero, new Vector2(1f + l, 1f - l), 0f);
    };

    /// <summary>The pop of a merge: swells by <paramref name="amount"/> (0.3 = 30 %) with a little wiggle, then settles.</summary>
    public static SkeletonMotion Merge(float amount = 0.3f) => t =>
    {
        var swell = amount * Bump(t) * (1f - t * 0.3f);
        var wiggle = 8f * MathF.Sin(4f * MathF.PI * t) * (1f - t);
        return new SkeletonPose(Vector2.Zero, new Vector2(1f + swell, 1f + swell), wiggle);
    };

    /// <summary>Floats up and down by <paramref name="height"/> world units, for hovering things.</summary>
    public static SkeletonMotion Bob(float height = 0.08f) => t =>
        new(new Vector2(0, height * MathF.Sin(2f * MathF.PI * t)), Vector2.One, 0f);

    /// <summary>Rocks from side to side by up to <paramref name="degrees"/>.</summary>
    public static SkeletonMotion Shake(float degrees = 10f) => t =>
        new(Vector2.Zero, Vector2.One, degrees * MathF.Sin(6f * MathF.PI * t) * (1f - t));

    /// <summary>Swells by <paramref name="amount"/> and stays there at the end, as a lid bursting open.</summary>
    public static SkeletonMotion Burst(float amount = 0.25f) => t =>
    {
        var s = amount * MathF.Sin(MathF.PI * 0.5f * Math.Clamp(t, 0f, 1f));
        return new SkeletonPose(Vector2.Zero, new Vector2(1f + s, 1f + s), 6f * MathF.Sin(5f * MathF.PI * t) * (1f - t));
    };

    // 0 at both ends, 1 in the middle.
    private static float Bump(float x) => MathF.Sin(MathF.PI * Math.Clamp(x, 0f, 1f));
}
