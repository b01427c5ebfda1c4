using System.Numerics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The registry of plain pools; no feature uses it besides its development keys 3 and 4.</summary>
public sealed class ObjectPoolerManager : GameBehaviour
{
    /// <summary>One configured pool: a template builder and how many objects to make at start.</summary>
    public readonly record struct UnitPooler(string name, Func<SceneObject, SceneObject> unit, int amount);

    public List<ObjectPooler> listPooler = new();
    public UnitPooler[] unitPooler = [];
    public List<ObjectPooler> AllPool = new();
    public SceneObject? _unit;
    public SceneObject? go;

    /// <summary>Creates the registry on <paramref name="host"/>; a second registry destroys itself and leaves the first untouched.</summary>
    public static ObjectPoolerManager? Create(SceneObject host, UnitPooler[] config)
    {
        if (GameSession.Of(host.World).PlainPools is { } live && !live.gameObject.IsDestroyed)
        {
            host.Destroy();
            return null;
        }
        var m = host.AddComponent<ObjectPoolerManager>();
        m.unitPooler = config;
        m.Game.PlainPools = m;
        m.Init();
        return m;
    }

    public void Init()
    {
        foreach (var entry in unitPooler)
        {
            go = gameObject.CreateChild(entry.name);
            var pool = new ObjectPooler(go, entry.unit);
            pool.Initialize(entry.amount);
            listPooler.Add(pool);
            AllPool.Add(pool);
        }
    }

    public void ClearAllPool()
    {
        foreach (var pool in AllPool) pool.DisableAllObject();
    }

    /// <summary>Shows a free object of pool <paramref name="index"/> at a world point.</summary>
    public void SpawnUnit(int index, Vector2 pos)
    {
        var o = listPooler[index].GetPooledObject();
        o.Position = pos;
        _unit = o;
        o.SetActive(true);
    }

    protected override void Update(float dt)
    {
        if (!Services.DevMode) return;
        var input = World.Input;
        if (input.TextCaptured) return;
        var three = input.GetKeyDown(Key.Three);
        if (!three && !input.GetKeyDown(Key.Four)) return;
        var rnd = Services.Random;
        var p = new Vector2(rnd.Range(-5, 5), rnd.Range(-5, 5));
        SpawnUnit(three ? 0 : Math.Min(1, listPooler.Count - 1), p);
    }
}
