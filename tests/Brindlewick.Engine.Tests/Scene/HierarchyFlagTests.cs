/*
 * Compares the stored ActiveInHierarchy flag with WalkUp, which works the answer out afresh from
 * activeSelf and IsDestroyed on the object and its ancestors. One test does so for every object
 * after each of 3000 random changes; the others look from inside OnEnable and OnDisable, where
 * Watcher records the flag of an object on another branch. That timing matters because a behaviour
 * can ask about other objects while a change is still spreading.
 */
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Tests.Scene;

/// <summary>The kept active-in-hierarchy flag always says what a walk up the parents says, even inside a notification.</summary>
public sealed class HierarchyFlagTests
{
    private sealed class Watcher : Behaviour
    {
        public SceneObject? Other;
        public readonly List<string> Heard = new();

        protected internal override void OnEnable() => Hear("enable");
        protected internal override void OnDisable() => Hear("disable");

        private void Hear(string what)
        {
            // AddComponent on a visible object calls OnEnable at once, before a test can set
            // Other; skipping null keeps that first call out of Heard.
            if (Other is not null) Heard.Add($"{what} other={Other.ActiveInHierarchy} walk={WalkUp(Other)}");
        }
    }

    private static bool WalkUp(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.activeSelf || p.IsDestroyed) return false;
        return true;
    }

    [Fact]
    public void EveryObjectAgreesWithAWalkUpAfterEachOfManyRandomChanges()
    {
        var w = new World();
        var all = new List<SceneObject> { w.CreateObject("root") };
        // The fixed seed makes a failing step repeatable.
        var rng = new Random(7);
        for (var step = 0; step < 3000; step++)
        {
            var o = all[rng.Next(all.Count)];
            switch (rng.Next(6))
            {
                case 0 or 1:
                    if (!o.IsDestroyed) all.Add(o.CreateChild("c" + step));
                    break;
                case 2 or 3:
                    o.SetActive(!o.activeSelf);
                    break;
                case 4:
                    var parent = all[rng.Next(all.Count)];
                    var cycle = false;
                    // Looks for o among the new parent and its ancestors, since moving o there
                    // would close a loop.
                    for (var p = parent; p is not null; p = p.Parent) cycle |= p == o;
                    if (!cycle && !o.IsDestroyed) o.SetParent(rng.Next(8) == 0 ? null : parent);
                    break;
                case 5 when rng.Next(10) == 0:
                    o.Destroy();
                    break;
            }
            // Destroyed objects stay in the list, so their flag must read false too.
            foreach (var x in all) Assert.True(WalkUp(x) == x.ActiveInHierarchy, $"{x.Path} after step {step}");
        }
    }

    [Theory]
    [InlineData("hide", "disable other=False walk=False")]
    [InlineData("move under a hidden parent", "disable other=False walk=False")]
    // Children go one by one, so the later sibling is still standing when the first hears.
    [InlineData("destroy", "disable other=True walk=True")]
    public void ABehaviourHearingAChangeSeesTheSubtreeAsAWalkUpWould(string change, string heard)
    {
        var w = new World();
        var hidden = w.CreateObject("hidden");
        hidden.SetActive(false);
        var parent = w.CreateObject("parent");
        var first = parent.CreateChild("first");
        // deep sits on another branch than the watcher, so in the hide and move cases its flag
        // must already be updated when first is told.
        var second = parent.CreateChild("second").CreateChild("deep");
        var watcher = first.AddComponent<Watcher>();
        watcher.Other = second;

        switch (change)
        {
            case "hide": parent.SetActive(false); break;
            case "move under a hidden parent": parent.SetParent(hidden); break;
            case "destroy": parent.Destroy(); break;
        }

        Assert.Equal(new[] { heard }, watcher.Heard);
        Assert.False(watcher.IsLive);
    }

    [Fact]
    public void ShowingAParentAgainWakesTheSubtreeWithTheFlagAlreadyTrue()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        parent.SetActive(false);
        // The parent is hidden already, so adding the watcher raises no enable.
        var watcher = parent.CreateChild("first").AddComponent<Watcher>();
        watcher.Other = parent.CreateChild("second").CreateChild("deep");

        parent.SetActive(true);

        Assert.Equal(new[] { "enable other=True walk=True" }, watcher.Heard);
        Assert.True(watcher.IsLive);
    }
}
