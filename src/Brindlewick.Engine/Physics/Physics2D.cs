using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Physics;

/// <summary>Point and line casts against the live box colliders of a world, filtered by a layer mask.</summary>
public sealed class Physics2D(World world)
{
    /// <summary>Mask that lets every layer through.</summary>
    public const int AllLayers = ~0;

    /// <summary>The topmost live collider on a layer in <paramref name="layerMask"/> that contains the point.</summary>
    public Hit2D OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        BoxCollider2D? best = null;
        var bestKey = int.MinValue;
        foreach (var c in world.Colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.gameObject.layer)) == 0 || !c.Contains(point)) continue;
            var key = c.gameObject.WorldSortingOffset + c.Order;
            if (key >= bestKey) { best = c; bestKey = key; }
        }
        return new Hit2D(best);
    }

    /// <summary>The first live collider on a layer in <paramref name="layerMask"/> that the segment from a to b touches.</summary>
    public Hit2D Linecast(Vector2 a, Vector2 b, int layerMask = AllLayers)
    {
        BoxCollider2D? best = null;
        var bestT = float.MaxValue;
        foreach (var c in world.Colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.Intersects(a, b, out var t) && t < bestT) { best = c; bestT = t; }
        }
        return new Hit2D(best);
    }

    /// <summary>A mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
