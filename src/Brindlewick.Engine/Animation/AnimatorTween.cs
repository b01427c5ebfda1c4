namespace Brindlewick.Engine.Animation;

/// <summary>
/// The motion of an animator state over its length: a scale bounce (<see cref="Amount"/> is the extra scale at the
/// peak, 0.2 = 20 % larger) or a hop (<see cref="Amount"/> is the height, in world units), repeated
/// <see cref="Count"/> times. Every motion starts and ends at rest.
/// </summary>
public readonly record struct AnimatorTween(AnimatorTweenKind Kind, float Amount, int Count = 1)
{
    /// <summary>No motion.</summary>
    public static AnimatorTween None => default;

    /// <summary>Swells the scale by <paramref name="amount"/> (0.2 = 20 %) and back, <paramref name="count"/> times.</summary>
    public static AnimatorTween ScaleBounce(float amount, int count = 1) => new(AnimatorTweenKind.ScaleBounce, amount, count);

    /// <summary>Lifts by <paramref name="height"/> world units and back down, <paramref name="count"/> times.</summary>
    public static AnimatorTween Hop(float height, int count = 1) => new(AnimatorTweenKind.Hop, height, count);

    /// <summary>Scale factor and lift (world units) at <paramref name="t"/>, the fraction of the state played (0..1).</summary>
    public (float Scale, float Lift) Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var n = Math.Max(1, Count);
        // |sin| gives n arches that each start and end at rest.
        var arch = MathF.Abs(MathF.Sin(MathF.PI * n * t));
        return Kind switch
        {
            AnimatorTweenKind.ScaleBounce => (1f + Amount * arch, 0f),
            AnimatorTweenKind.Hop => (1f, Amount * arch),
            _ => (1f, 0f),
        };
    }
}
