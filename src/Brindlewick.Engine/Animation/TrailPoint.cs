using System.Numerics;

namespace Brindlewick.Engine.Animation;

/// <summary>A recorded point of a trail: where the owner was (world units) and how long ago (seconds).</summary>
public readonly record struct TrailPoint(Vector2 Position, float Age);
