namespace Brindlewick.Engine.Physics;

/// <summary>The result of a 2D hit-test: the collider hit (null for none) with its tag and name.</summary>
public readonly record struct Hit2D(BoxCollider2D? Collider)
{
    /// <summary>True when something was hit.</summary>
    public bool Hit => Collider is not null;

    /// <summary>The tag of the collider's object, or "" for no hit.</summary>
    public string Tag => Collider?.Tag ?? "";

    /// <summary>The name of the collider's object, or "" for no hit.</summary>
    public string Name => Collider?.gameObject.name ?? "";

    public static implicit operator bool(Hit2D h) => h.Hit;
}
