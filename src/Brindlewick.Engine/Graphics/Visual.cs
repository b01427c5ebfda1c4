using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Graphics;

/// <summary>Something the host draws: a rectangle of <see cref="Size"/> centred on its object.</summary>
public abstract class Visual : Component
{
    /// <summary>Width and height, in world units (scaled with the object).</summary>
    public Vector2 Size { get; set; } = new(1, 1);

    /// <summary>Multiplied into the drawing's colours.</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Draw order inside the object's sorting offset; larger draws later (on top).</summary>
    public int Order { get; set; }

    /// <summary>Offset of the drawing's centre from the object, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The effective draw key: the object's sorting offset plus <see cref="Order"/>.</summary>
    public int SortKey => gameObject.WorldSortingOffset + Order;

    /// <summary>Centre of the drawing, in world units.</summary>
    public Vector2 Center => gameObject.Position + Offset * gameObject.WorldScale;

    /// <summary>Size after the object's scale, in world units.</summary>
    public Vector2 WorldSize => Size * gameObject.WorldScale;

    /// <summary>True when a world point lies inside the drawn rectangle.</summary>
    public bool Contains(Vector2 p)
    {
        var half = WorldSize * 0.5f;
        var c = Center;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }
}
