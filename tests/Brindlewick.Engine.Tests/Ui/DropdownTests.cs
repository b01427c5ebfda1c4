/*
 * Drives a three-option dropdown through simulated pointer input and records the indexes it
 * reports. Rig builds the world and subscribes the list, and Tap plays one press and release. The
 * caption's label key shows which option is selected, separately from whether a change was
 * reported.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Tests.Ui;

public sealed class DropdownTests
{
    private static (World World, Dropdown Dd, List<int> Chosen) Rig()
    {
        var world = new World();
        var o = world.CreateObject("dd");
        var dd = o.AddComponent<Dropdown>();
        dd.Build(["a", "b", "c"], new Vector2(2, 0.5f), null, Rgba.White, 0);
        var chosen = new List<int>();
        dd.onValueChanged += chosen.Add;
        return (world, dd, chosen);
    }

    /// <summary>
    /// Press and release need a step each; without the one between, the world would not see the
    /// pointer go down.
    /// </summary>
    private static void Tap(World w, Vector2 p)
    {
        w.Input.SetPointer(p, true);
        w.Step(1 / 60f);
        w.Input.SetPointer(p, false);
        w.Step(1 / 60f);
    }

    [Fact]
    public void PickingAnOptionWithThePointerReportsItAndClosesTheList()
    {
        var (w, dd, chosen) = Rig();
        Tap(w, Vector2.Zero);
        Assert.True(dd.IsExpanded);
        // Rows are 0.5 high, so the third option, index 2, is centred 3 × 0.5 = 1.5 below the
        // caption.
        Tap(w, new Vector2(0, -1.5f)); // the third option, three rows below
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("c", w.Find("dd/caption")!.GetComponent<LocalizedLabel>()!.Key);

        // The shown option again, a press outside, and a value set by code report nothing.
        Tap(w, Vector2.Zero);
        Tap(w, new Vector2(0, -1.5f));
        Tap(w, Vector2.Zero);
        Tap(w, new Vector2(3, 3));
        // Only a pick by the user that changes the option is reported, so the list still holds the
        // single 2.
        dd.value = 0;
        Assert.Equal([2], chosen);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void ASwitchedOffDropdownNeitherOpensNorReports()
    {
        var (w, dd, chosen) = Rig();
        dd.interactable = false;
        Tap(w, Vector2.Zero);
        Assert.False(dd.IsExpanded);
        dd.Select(1);
        Assert.Empty(chosen);
        // An index past the end is clamped to the last option, so 9 shows "c". Setting the value
        // works even while the dropdown is switched off.
        dd.value = 9;
        Assert.Equal("c", w.Find("dd/caption")!.GetComponent<LocalizedLabel>()!.Key);
    }
}
