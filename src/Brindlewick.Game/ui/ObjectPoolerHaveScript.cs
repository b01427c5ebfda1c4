using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>A pool of units of one kind; a unit is free while it is not active in the scene (hidden itself or under a hidden parent).</summary>
public sealed class ObjectPoolerHaveScript
{
    private readonly Func<SceneObject, UnitParent> _make;

    /// <param name="parent">Where new units are attached.</param>
    /// <param name="make">Builds one hidden unit under the given parent.</param>
    public ObjectPoolerHaveScript(SceneObject parent, Func<SceneObject, UnitParent> make)
    {
        Parent = parent;
        _make = make;
    }

    public SceneObject Parent { get; }

    public List<UnitParent> PooledUnit { get; } = new();

    public int PoolLength = 10;

    /// <summary>Makes <paramref name="length"/> hidden units up front.</summary>
    public void Initialize(int length)
    {
        PooledUnit.Clear();
        for (var i = 0; i < length; i++) CreateUnit();
    }

    /// <summary>The first unit not active in the scene, or a new one when all are in use. It is returned hidden.</summary>
    public UnitParent GetPooledUnit()
    {
        foreach (var u in PooledUnit)
            if (!u.gameObject.ActiveInHierarchy)
            {
                // Free, but possibly still marked shown under a hidden parent: hand it out hidden, as promised.
                u.gameObject.SetActive(false);
                return u;
            }
        return CreateUnit();
    }

    /// <summary>Hides every unit of the pool.</summary>
    public void DisableAllObject()
    {
        foreach (var u in PooledUnit)
            if (u.gameObject.activeSelf) u.gameObject.SetActive(false);
    }

    private UnitParent CreateUnit()
    {
        var u = _make(Parent);
        u.gameObject.SetActive(false);
        PooledUnit.Add(u);
        return u;
    }
}
