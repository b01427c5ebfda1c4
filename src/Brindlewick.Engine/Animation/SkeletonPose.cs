using System.Numerics;

namespace Brindlewick.Engine.Animation;

/// <summary>
/// How far a figure is from its set-up pose: a shift of its drawing (world units, before the object's scale),
/// a stretch of its width and height (1 = unchanged) and a turn (degrees, counter-clockwise).
/// </summary>
public readonly record struct SkeletonPose(Vector2 Offset, Vector2 Scale, float Rotation)
{
    /// <summary>The set-up pose itself.</summary>
    public static SkeletonPose Identity => new(Vector2.Zero, Vector2.One, 0f);
}
