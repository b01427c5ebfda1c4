/*
 * Checks that rotation adds up down the object tree, that a world position set on a rotated object
 * reads back, and that sibling moves reorder the children.
 */
using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Tests.Scene;

public sealed class RotationAndOrderTests
{
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, -1f)]
    public void AChildTurnsWithItsParentAndKeepsItsPlaceWhenMovedBack(float degrees, float x, float y)
    {
        var world = new World();
        var wheel = world.CreateObject("wheel");
        wheel.LocalPosition = new Vector2(2, 3);
        var hub = wheel.CreateChild("hub");
        // Half the turn sits on hub and half on wheel, so rim must sum both: for 90, 45 + 45
        // carries its offset (1, 0) to (0, 1).
        hub.LocalRotation = degrees / 2;
        var rim = hub.CreateChild("rim", new Vector2(1, 0));
        hub.LocalScale = 1f;
        wheel.LocalRotation = degrees / 2;

        Assert.Equal(degrees, rim.WorldRotation, 3);
        var p = rim.Position - wheel.Position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);

        rim.Position = new Vector2(2, 4);
        Assert.Equal(new Vector2(2, 4).X, rim.Position.X, 4);
        Assert.Equal(new Vector2(2, 4).Y, rim.Position.Y, 4);
    }

    [Fact]
    public void SiblingsMoveToTheFrontOrTheBack()
    {
        var world = new World();
        var list = world.CreateObject("list");
        var a = list.CreateChild("a");
        var b = list.CreateChild("b");
        var c = list.CreateChild("c");
        // a b c becomes c a b, then c b a.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], list.Children.Select(o => o.name));
        // An index past the end puts b last, giving c a b.
        b.SetSiblingIndex(99);
        Assert.Equal((0, 2), (c.GetSiblingIndex(), b.GetSiblingIndex()));
    }
}
