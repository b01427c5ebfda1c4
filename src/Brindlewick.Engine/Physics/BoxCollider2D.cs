using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Physics;

/// <summary>An axis-aligned box collider centred on its object, for taps, drops and line casts.</summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Width and height, in world units (scaled with the object).</summary>
    public Vector2 Size { get; set; } = new(1, 1);

    /// <summary>Offset of the box centre from the object, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Added to the object's sorting offset to decide which of two overlapping colliders is on top.</summary>
    public int Order { get; set; }

    /// <summary>The box's tag is its object's tag.</summary>
    public string Tag => gameObject.tag;

    /// <summary>The centre of the box in world units.</summary>
    public Vector2 Center => gameObject.Position + Offset * gameObject.WorldScale;

    /// <summary>True when the world point lies inside the box (edges included).</summary>
    public bool Contains(Vector2 p)
    {
        var half = Size * gameObject.WorldScale * 0.5f;
        var c = Center;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }

    /// <summary>True when the segment from a to b touches the box (slab test).</summary>
    public bool Intersects(Vector2 a, Vector2 b, out float t)
    {
        var half = Size * gameObject.WorldScale * 0.5f;
        var min = Center - half;
        var max = Center + half;
        var d = b - a;
        float t0 = 0, t1 = 1;
        t = 0;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? a.X : a.Y;
            var dir = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var ta = (lo - o) / dir;
            var tb = (hi - o) / dir;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        t = t0;
        return true;
    }
}
