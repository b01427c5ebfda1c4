/*
 * Checks the object pools that recycle flying icons, gold texts and effects. A pool hands out the
 * first object that is not showing and creates one when all are; taking an object does not reserve
 * it, so the caller has to activate it before asking again. The tests cover growth and reuse,
 * objects under a hidden parent, the registries that hold the pools by index, timed hiding and the
 * development keys. Each registry exists once per session, and creating another is refused.
 */
using System.Numerics;
using Brindlewick.Engine.Input;

namespace Brindlewick.Game.Tests.CoreLoop;

public sealed class PoolTests
{
    [Fact]
    public void APoolGrowsByOnePerRequestWhileAllAreShownAndThenReusesInCreationOrder()
    {
        var host = TestGames.New();
        var pool = host.Session.Pools!.listPooler[PoolIndex.FlyingIcons];
        // The pool already holds units at the start, so the expected sizes are relative to this
        // count.
        var start = pool.PooledUnit.Count;
        var taken = new List<UnitParent>();
        for (var i = 0; i < start + 3; i++)
        {
            var u = pool.GetPooledUnit();
            // Without this the next request would return the same unit, and the pool would never
            // grow.
            u.gameObject.SetActive(true);
            taken.Add(u);
        }
        Assert.Equal(start + 3, pool.PooledUnit.Count);
        Assert.Equal(taken.Count, taken.Distinct().Count());

        foreach (var u in taken) u.gameObject.SetActive(false);
        // All units are hidden again, so the search ends at the first one created and the size
        // stays the same.
        Assert.Same(pool.PooledUnit[0], pool.GetPooledUnit());
        Assert.Equal(start + 3, pool.PooledUnit.Count);
    }

    [Fact]
    public void FlyingIconsReachTheirLabelBounceItAndReturnToThePool()
    {
        var host = TestGames.New();
        var pool = host.Session.Pools!.listPooler[PoolIndex.FlyingIcons];
        host.Menu.SpawnObjectFly(8, DataParam.TYPEREWARD.CASH, Vector2.Zero);
        Assert.Equal(8, pool.PooledUnit.Count(u => u.gameObject.activeSelf));
        // The two runs add up to 2.4 seconds, enough for all eight icons to arrive and hide.
        host.Run(0.9f);
        host.Run(1.5f);
        Assert.Equal(0, pool.PooledUnit.Count(u => u.gameObject.activeSelf));
        Assert.All(pool.PooledUnit.Take(8), u => Assert.Equal("icon_cash", ((ObjectFly)u).sp.sprite));

        // The same burst again takes the same icons; nothing new is made.
        var count = pool.PooledUnit.Count;
        host.Menu.SpawnObjectFly(8, DataParam.TYPEREWARD.GOLD, Vector2.Zero);
        // The cash icons are hidden by now, so the gold burst takes them over; kind and picture
        // are set per flight, not per pooled unit.
        Assert.Equal(count, pool.PooledUnit.Count);
    }

    [Fact]
    public void AnObjectUnderAHiddenParentCountsAsFree()
    {
        var host = TestGames.New();
        var owner = host.World.CreateObject("owner");
        var holder = owner.CreateChild("holder");
        var pool = new ObjectPooler(owner, p => p.CreateChild("thing")) { Parent = holder };
        pool.Initialize(1);
        var o = pool.GetPooledObject();
        o.SetActive(true);
        // Only the parent is hidden; the object's own flag is still on. The pool must therefore
        // judge by visibility in the scene, or it would create a second object here.
        holder.SetActive(false);
        Assert.Same(o, pool.GetPooledObject());
    }

    [Fact]
    public void AUnitUnderAHiddenParentCountsAsFreeAndIsHandedOutHidden()
    {
        var host = TestGames.New();
        var holder = host.World.CreateObject("holder");
        var pool = new ObjectPoolerHaveScript(holder, p => p.CreateChild("unit").AddComponent<GoldUptext>());
        pool.Initialize(1);
        var u = pool.GetPooledUnit();
        u.gameObject.SetActive(true);
        holder.SetActive(false);
        Assert.Same(u, pool.GetPooledUnit());
        // The unit's own flag was on, so the pool itself must have cleared it. The caller's
        // SetActive(true) is then a real change from hidden to shown.
        Assert.False(u.gameObject.activeSelf);
        Assert.Single(pool.PooledUnit);
    }

    [Fact]
    public void TheUnitRegistrySpawnsAtAPointAndClearsEveryPool()
    {
        var host = TestGames.New();
        var pools = host.Session.Pools!;
        // Sparkles is the highest index, so the registry holds one pool for each index from 0 up
        // to it.
        Assert.Equal(PoolIndex.Sparkles + 1, pools.listPooler.Count);
        pools.SpawnUnit(PoolIndex.FlyingIcons, new Vector2(1.5f, -2));
        // SpawnUnit returns nothing here; the unit it placed is read from _unit.
        var icon = pools._unit!;
        Assert.True(icon.gameObject.activeSelf);
        Assert.Equal(new Vector2(1.5f, -2), icon.gameObject.Position);
        // Puts more units in flight, so the clearing has several active ones to hide.
        host.Menu.SpawnObjectFly(3, DataParam.TYPEREWARD.GOLD, Vector2.Zero);

        pools.ClearAllPool();
        Assert.All(pools.AllPool, p => Assert.All(p.PooledUnit, x => Assert.False(x.gameObject.activeSelf)));
    }

    [Fact]
    public void AnAutoHiddenObjectShownAgainHidesAFullTimeAfterTheSecondShowing()
    {
        var host = TestGames.New();
        var o = host.World.CreateObject("flash");
        o.AddComponent<DisableObject>().time = 1f;
        // Half of the first second passes before the object is hidden and shown again. At 0.9
        // seconds after that, 1.4 in all, it must still show; at 1.1 it must be gone, so the timer
        // restarts on each showing.
        host.Run(0.5f);
        o.SetActive(false);
        o.SetActive(true);
        host.Run(0.9f);
        Assert.True(o.activeSelf);
        host.Run(0.2f);
        Assert.False(o.activeSelf);
    }

    [Fact]
    public void DevelopmentKeysSpawnFromThePlainPoolsOnlyInDevelopmentMode()
    {
        var host = TestGames.New();
        // In a normal game the key must leave every plain pool without an active object.
        host.Key(Key.Three);
        Assert.All(host.Session.PlainPools!.listPooler, p => Assert.False(p.CheckPoolerObjectActive()));

        var dev = TestGames.New(change: o => o.DevMode = true);
        dev.Key(Key.Three);
        dev.Key(Key.Four);
        // The two keys together must have woken every plain pool; after 1.2 seconds the objects
        // have hidden themselves again.
        Assert.All(dev.Session.PlainPools!.listPooler, p => Assert.True(p.CheckPoolerObjectActive()));
        dev.Run(1.2f);
        Assert.All(dev.Session.PlainPools!.listPooler, p => Assert.False(p.CheckPoolerObjectActive()));
    }

    [Fact]
    public void ASecondRegistryDestroysItselfAndLeavesTheFirst()
    {
        var host = TestGames.New();
        var first = host.Session.Pools!;
        var pools = first.listPooler.Count;
        var host2 = host.World.CreateObject("again");
        // Create gives null when a registry already exists and destroys the object it was meant to
        // sit on. The first registry keeps its place in the session and its number of pools.
        Assert.Null(ObjectPoolManagerHaveScript.Create(host2, [new(p => p.CreateChild("x").AddComponent<GoldUptext>(), 3)]));
        Assert.Same(first, host.Session.Pools);
        Assert.True(host2.IsDestroyed);
        Assert.Equal(pools, first.listPooler.Count);
        // The plain registry follows the same rule, even when asked for no pools at all.
        Assert.Null(ObjectPoolerManager.Create(host.World.CreateObject("again2"), []));
    }
}
