/*
 * Checks the trail of points a moving object leaves behind. MoveTo places the icon and steps one
 * frame of 0.1 s, so each call ages the existing points by a frame and may add one. Tests then
 * check which points remain, where the head is, and how width and colour depend on age.
 */
using System.Numerics;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Tests.Animation;

public sealed class TrailRendererTests
{
    private const float Frame = 0.1f;
    private readonly World _world = new();
    private readonly SceneObject _icon;
    private readonly TrailRenderer _trail;

    public TrailRendererTests()
    {
        _icon = _world.CreateObject("ObjectFly");
        _trail = _icon.AddComponent<TrailRenderer>();
        // A point lasts three further frames: it is kept at age 0.3 s and gone at 0.4 s.
        _trail.Time = 0.35f;
        _trail.MinVertexDistance = 0.1f;
    }

    private void MoveTo(float x, float y)
    {
        // The position is set before the step, so the point added in that step lies at the new
        // place with age 0.
        _icon.Position = new Vector2(x, y);
        _world.Step(Frame);
    }

    [Fact]
    public void KeepsThePositionsOfTheLastSecondsOldestFirstWithTheHeadOnTheOwner()
    {
        MoveTo(0, 0);
        MoveTo(1, 0);
        // Only 0.05 from the last point, below the minimum of 0.1, so no point is added.
        MoveTo(1.05f, 0);
        MoveTo(2, 0);

        Assert.Equal([0f, 1f, 2f], _trail.Points.Select(p => p.Position.X));
        Assert.Equal(0.3f, _trail.Points[0].Age, 4);
        Assert.Equal(new Vector2(2, 0), _trail.Head);

        MoveTo(3, 0);
        Assert.Equal([1f, 2f, 3f], _trail.Points.Select(p => p.Position.X));
    }

    [Fact]
    public void AnIconShownAgainElsewhereStartsAFreshTrail()
    {
        MoveTo(0, 0);
        MoveTo(1, 1);
        // The icon moves while hidden; if the old points were kept, the trail would streak from
        // (1, 1) to (-2, 4).
        _icon.SetActive(false);
        _icon.Position = new Vector2(-2, 4);
        _icon.SetActive(true);

        MoveTo(-2, 4);

        Assert.Equal([new Vector2(-2, 4)], _trail.Points.Select(p => p.Position));
    }

    [Fact]
    public void WithEmittingOffTheOldPointsAgeAwayAndClearEmptiesIt()
    {
        MoveTo(0, 0);
        MoveTo(1, 0);
        _trail.Emitting = false;
        MoveTo(2, 0);
        Assert.Equal(2, _trail.Points.Count);

        // Three more frames bring the younger point to 0.4 s, past the limit, while the head goes
        // on following the icon.
        MoveTo(3, 0);
        MoveTo(4, 0);
        MoveTo(5, 0);
        Assert.Empty(_trail.Points);
        Assert.Equal(new Vector2(5, 0), _trail.Head);

        _trail.Emitting = true;
        MoveTo(6, 0);
        Assert.Single(_trail.Points);
        // Clear removes the head too, whereas points that aged away left it in place.
        _trail.Clear();
        Assert.Empty(_trail.Points);
        Assert.Null(_trail.Head);
    }

    /// <summary>
    /// Values run evenly from head to tail over 0.35 s: at 0.175 s the width is half of 0.2 and
    /// alpha 127.5 rounds to 128. Ages past the end keep the tail's values.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 255)]
    [InlineData(0.175f, 0.1f, 128)]
    [InlineData(0.35f, 0f, 0)]
    [InlineData(9f, 0f, 0)]
    public void NarrowsAndFadesFromHeadToTail(float age, float width, int alpha)
    {
        _trail.StartWidth = 0.2f;
        _trail.EndWidth = 0f;
        _trail.StartColor = Rgba.White;
        _trail.EndColor = Rgba.White.WithAlpha(0f);

        Assert.Equal(width, _trail.WidthAt(age), 4);
        Assert.Equal(alpha, _trail.ColorAt(age).A);
    }
}
