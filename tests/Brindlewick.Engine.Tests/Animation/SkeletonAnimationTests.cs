/*
 * Exercises a figure whose skins, animations and colour all act on one sprite picture on the same
 * object. The constructor gives that picture its resting size and offset, registers three skins
 * and gathers the names of completed animations. Tests start an animation on track 0, step frames
 * of 0.05 s and compare the picture with its resting values.
 */
using System.Numerics;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Tests.Animation;

public sealed class SkeletonAnimationTests
{
    private const float Frame = 0.05f;
    private readonly World _world = new();
    private readonly SpriteRenderer _picture;
    private readonly SkeletonAnimation _figure;
    private readonly List<string> _completed = [];

    public SkeletonAnimationTests()
    {
        var pet = _world.CreateObject("CatTemp");
        _figure = pet.AddComponent<SkeletonAnimation>();
        // The renderer is sized after the figure was added, as the scene builder does.
        _picture = pet.AddComponent<SpriteRenderer>();
        // This size and offset are the set-up pose the tests expect back once a motion has ended
        // or been undone.
        _picture.Size = new Vector2(1.2f, 1f);
        _picture.Offset = new Vector2(0, 0.1f);
        _figure.Complete += e => _completed.Add(e.Name);
        // The skin name has a plain number and the picture a two-digit one: "lv2" puts on
        // "pet_02".
        for (var level = 1; level <= 3; level++) _figure.AddSkin("lv" + level, $"pet_{level:00}");
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _world.Step(Frame);
    }

    [Fact]
    public void ASkinByNamePutsItsPictureOnAndAnUnknownOneChangesNothing()
    {
        Assert.True(_figure.SetSkin("lv2"));
        // An unknown skin is reported by the return value, not by an exception, and "lv2" stays
        // on.
        Assert.False(_figure.SetSkin("lv9"));

        Assert.Equal("lv2", _figure.Skin);
        Assert.Equal("pet_02", _picture.sprite);
    }

    [Fact]
    public void AOneShotCompletesOnceAndEndsBackInTheSetUpPose()
    {
        var entry = _figure.SetAnimation(0, "jump", loop: false);

        // At 0.25 s the picture is more than 0.1 above its resting offset of 0.1, and the jump is
        // still running.
        Frames(5);
        Assert.True(_picture.Offset.Y > 0.2f);
        Assert.Empty(_completed);

        // 1.25 s have now passed, enough for the jump to end. The finished entry stays current on
        // the track instead of giving way to null.
        Frames(20);
        Assert.Equal(["jump"], _completed);
        Assert.True(entry.IsComplete);
        Assert.Same(entry, _figure.GetCurrent(0));
        Assert.Equal(new Vector2(0, 0.1f), _picture.Offset);
        Assert.Equal(1.2f, _picture.Size.X, 4);
        Assert.Equal(1f, _picture.Size.Y, 4);
    }

    [Fact]
    public void ALoopCompletesEveryRunAndKeepsBreathing()
    {
        _figure.SetAnimation(0, "idle", loop: true);

        // 5 s with exactly two completions means that one run of "idle" lasts more than 1.67 s and
        // at most 2.5 s; a change to its length can break this count.
        Frames(100);

        Assert.Equal(["idle", "idle"], _completed);
        Assert.NotEqual(1f, _picture.Size.Y / 1f, 3);
    }

    [Fact]
    public void SetUpPoseUndoesTheMotionUntilTheAnimationMovesItAgain()
    {
        _figure.SetAnimation(0, "merge", loop: false);
        Frames(4);
        Assert.NotEqual(1.2f, _picture.Size.X);

        _figure.SetSkin("lv3");
        // Resets the picture only. The animation stays on its track, so the next frame moves the
        // picture away from the pose again.
        _figure.SetToSetupPose();
        Assert.Equal(new Vector2(1.2f, 1f), _picture.Size);
        Assert.Equal(0f, _picture.Rotation);

        Frames(1);
        Assert.NotEqual(new Vector2(1.2f, 1f), _picture.Size);
    }

    [Fact]
    public void ACompletionHandlerCanStartTheNextAnimation()
    {
        _figure.AddAnimation("open", 0.3f, SkeletonMotions.Burst());
        _figure.AddAnimation("close_loop", 1f, SkeletonMotions.Bob());
        _figure.Complete += e =>
        {
            // This runs while the end of "open" is being reported, so the animation set here must
            // not be overwritten as that step finishes.
            if (e.Name == "open") _figure.SetAnimation(0, "close_loop", loop: true);
        };
        _figure.SetAnimation(0, "open", loop: false);

        // 0.35 s covers the 0.3 s of "open" and leaves "close_loop" at the start of its 1 s run,
        // hence no completions yet.
        Frames(7);

        Assert.Equal(["open"], _completed);
        Assert.Equal("close_loop", _figure.GetCurrent(0)!.Name);
        Assert.Equal(0, _figure.GetCurrent(0)!.Completions);
    }

    [Fact]
    public void TintColoursTheWholeFigure()
    {
        // No frame is stepped before the check: the colour has to reach the picture at once.
        _figure.Color = new Rgba(255, 255, 255, 128);

        Assert.Equal(new Rgba(255, 255, 255, 128), _picture.Tint);
    }

    [Fact]
    public void OnlyTrackZeroAndKnownAnimationsExist()
    {
        // Unlike an unknown skin, a wrong track or animation name throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => _figure.SetAnimation(1, "idle", true));
        Assert.Throws<ArgumentException>(() => _figure.SetAnimation(0, "open_nowings", false));
    }
}
