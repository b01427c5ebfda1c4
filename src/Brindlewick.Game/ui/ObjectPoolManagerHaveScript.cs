using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// The registry of unit pools, by index: 0 pets, 1 floating gold texts, 2 gift boxes, 3 flying icons.
/// </summary>
public sealed class ObjectPoolManagerHaveScript : Behaviour
{
    public static ObjectPoolManagerHaveScript? Instance;

    public List<ObjectPoolerHaveScript> listPooler = new();

    public List<ObjectPoolerHaveScript> AllPool => listPooler;

    public UnitParent? _unit;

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

    protected override void Awake()
    {
        if (Instance is not null && !Instance.gameObject.IsDestroyed)
        {
            gameObject.Destroy();
            return;
        }
        Instance = this;
    }
}
