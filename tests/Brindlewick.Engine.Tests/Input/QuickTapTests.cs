using System.Numerics;
using Brindlewick.Engine.Physics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Tests.Input;

/// <summary>Button events that fall between two frames, as a touchpad tap or a fast click delivers them.</summary>
public sealed class QuickTapTests
{
    private sealed class DownCounter : Behaviour
    {
        public int Downs;
        protected internal override void OnPointerDown() => Downs++;
    }

    private static (World World, Button Button, Func<int> Clicks) OneButton()
    {
        var w = new World();
        var clicks = 0;
        var b = w.CreateObject("b").AddComponent<Button>();
        b.Size = Vector2.One;
        b.onClick += () => clicks++;
        w.Step(0.02f);
        return (w, b, () => clicks);
    }

    [Theory]
    // held at the end of the frame, presses, releases seen since the last frame → clicks, still pressed
    [InlineData(false, 1, 1, 1, false)] // a tap inside one frame
    [InlineData(false, 1, 0, 1, false)] // the press was seen, the hold never was: the release is implied
    [InlineData(true, 1, 0, 0, true)]   // an ordinary press: down, no click yet
    [InlineData(false, 0, 0, 0, false)] // nothing happened
    public void ATapInsideOneFrameClicksTheButton(bool held, int presses, int releases, int clicks, bool stillPressed)
    {
        var (w, b, count) = OneButton();
        w.Input.SetPointer(Vector2.Zero, held, presses, releases);
        w.Step(0.02f);
        Assert.Equal(clicks, count());
        Assert.Equal(stillPressed, b.IsPressed);
        Assert.False(w.Input.PointerPressed || w.Input.PointerReleased, "edges last one frame");
    }

    [Fact]
    public void AReleaseAndNewPressInOneFrameEndTheOldHoldFirst()
    {
        var (w, b, count) = OneButton();
        w.Input.SetPointer(Vector2.Zero, true);
        w.Step(0.02f);
        w.Input.SetPointer(Vector2.Zero, true, 1, 1);
        w.Step(0.02f);
        Assert.Equal(1, count());
        Assert.True(b.IsPressed, "the second press holds the button again");
        w.Input.SetPointer(Vector2.Zero, false, 0, 1);
        w.Step(0.02f);
        Assert.Equal(2, count());
    }

    [Fact]
    public void ATapInsideOneFrameReachesTheColliderUnderIt()
    {
        var w = new World();
        var pet = w.CreateObject("pet");
        pet.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var probe = pet.AddComponent<DownCounter>();
        w.Step(0.02f);
        w.Input.SetPointer(Vector2.Zero, false, 1, 1);
        w.Step(0.02f);
        Assert.Equal(1, probe.Downs);
        Assert.False(w.PointerTakenByUi);
    }
}
