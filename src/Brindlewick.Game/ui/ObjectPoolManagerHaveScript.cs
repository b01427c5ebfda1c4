using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// The registry of unit pools, by index: 0 pets, 1 floating gold texts, 2 gift boxes, 3 flying icons.
/// </summary>
public sealed class ObjectPoolManagerHaveScript : GameBehaviour
{
    /// <summary>One configured pool: a builder of one hidden unit under a parent, and how many to make at start.</summary>
    public readonly record struct UnitPoolerHaveScript(Func<SceneObject, UnitParent> unit, int amount);

    public List<ObjectPoolerHaveScript> listPooler = new();

    /// <summary>The configuration <see cref="Init"/> builds the pools from, in pool order.</summary>
    public UnitPoolerHaveScript[] unitPooler = [];

    public List<ObjectPoolerHaveScript> AllPool => listPooler;

    public UnitParent? _unit;

    /// <summary>
    /// Creates the registry on <paramref name="host"/> and builds its pools from <paramref name="config"/>; a second
    /// registry destroys itself with its object and leaves the first and its pools untouched.
    /// </summary>
    public static ObjectPoolManagerHaveScript? Create(SceneObject host, UnitPoolerHaveScript[] config)
    {
        var m = host.AddComponent<ObjectPoolManagerHaveScript>();
        if (m.gameObject.IsDestroyed) return null;
        m.unitPooler = config;
        m.Init();
        return m;
    }

    /// <summary>Builds one pool per configuration entry, in order.</summary>
    public void Init()
    {
        foreach (var entry in unitPooler) AddPool(entry.unit, entry.amount);
    }

    /// <summary>Adds a pool with <paramref name="amount"/> units made at once; pools keep the order they are added in.</summary>
    public void AddPool(Func<SceneObject, UnitParent> make, int amount)
    {
        var pool = new ObjectPoolerHaveScript(gameObject, make);
        pool.Initialize(amount);
        listPooler.Add(pool);
    }

    /// <summary>A free unit of pool <paramref name="index"/>, hidden; the caller places and shows it.</summary>
    public UnitParent GetUnitPooledObject(int index)
    {
        _unit = listPooler[index].GetPooledUnit();
        return _unit;
    }

    /// <summary>Hides every unit of every pool.</summary>
    public void ClearAllPool()
    {
        foreach (var pool in AllPool) pool.DisableAllObject();
    }

    /// <summary>Shows a free unit of pool <paramref name="index"/> at a world point and keeps it in <see cref="_unit"/>.</summary>
    public void SpawnUnit(int index, Vector2 pos)
    {
        var u = GetUnitPooledObject(index);
        u.gameObject.Position = pos;
        u.gameObject.SetActive(true);
    }

    protected override void Awake()
    {
        if (Game.Pools is { } live && !live.gameObject.IsDestroyed)
        {
            gameObject.Destroy();
            return;
        }
        Game.Pools = this;
    }
}
