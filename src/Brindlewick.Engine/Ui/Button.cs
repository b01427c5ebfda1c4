using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Ui;

/// <summary>
/// A clickable rectangle. A click is a press and a release both inside the button while it is live and
/// interactable; the UI takes presses before the board's colliders do.
/// </summary>
public sealed class Button : Component
{
    private Vector2? _size;

    /// <summary>Clickable width and height, in world units; defaults to the size of a visual on the same object.</summary>
    public Vector2 Size
    {
        get => _size ?? gameObject.GetComponent<Visual>()?.Size ?? Vector2.One;
        set => _size = value;
    }

    /// <summary>Added to the object's sorting offset when deciding which UI element is on top.</summary>
    public int Order { get; set; } = 1;

    /// <summary>A button that is not interactable takes presses but never clicks.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>True while a press that began on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Handlers run on click, in the order they were added.</summary>
    public event Action? onClick;

    /// <summary>Runs the click handlers as a real click would.</summary>
    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }

    /// <summary>True when a world point lies inside the button.</summary>
    public bool Contains(Vector2 p)
    {
        var half = Size * gameObject.WorldScale * 0.5f;
        var c = gameObject.Position;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }
}
