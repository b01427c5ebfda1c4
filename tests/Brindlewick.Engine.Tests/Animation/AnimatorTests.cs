/*
 * Drives an animator of named, timed states by stepping a world. The constructor builds a label
 * with a resting state and a half-second bounce, and gathers the names of ended states in _ended.
 * Tests play states, step a number of frames and check the current state, the end events and what
 * the tween did to scale or drawing offset. Time passes only in World.Step, so the expected
 * results follow from the frames counted.
 */
using System.Numerics;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Five frames make up the 0.5 s of the bounce state.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly World _world = new();
    private readonly SceneObject _label;
    private readonly Animator _anim;
    private readonly List<string> _ended = [];

    public AnimatorTests()
    {
        _label = _world.CreateObject("goldText");
        _label.AddComponent<Label>();
        _anim = _label.AddComponent<Animator>();
        // The first state added is the default: it runs without a Play call, and a finished
        // one-shot with no follower returns to it.
        _anim.AddState("idle", 0f);
        _anim.AddState("effectaddcoinandcash", 0.5f, AnimatorTween.ScaleBounce(0.2f));
        _anim.StateEnded += _ended.Add;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _world.Step(Frame);
    }

    [Fact]
    public void APlayedStateRunsItsLengthRaisesItsEndOnceAndReturnsToTheDefaultAtRest()
    {
        Frames(1);
        Assert.Equal("idle", _anim.CurrentState);

        _anim.Play("effectaddcoinandcash");
        // 0.2 s in, the bounce is close to its peak of 1.2 at 0.25 s, hence a scale above 1.1.
        Frames(2);
        Assert.True(_anim.IsInState("effectaddcoinandcash"));
        Assert.True(_label.LocalScale > 1.1f);

        // Together with the two frames before, this reaches 0.5 s, the full length, so the end is
        // raised within these frames.
        Frames(3);
        Assert.Equal(["effectaddcoinandcash"], _ended);
        Assert.Equal("idle", _anim.CurrentState);
        Assert.Equal(1f, _label.LocalScale, 5);

        // The default state has no length: it holds without further end events.
        Frames(20);
        Assert.Single(_ended);
    }

    [Fact]
    public void PlayingTheCurrentStateAgainStartsItOver()
    {
        _anim.Play("effectaddcoinandcash");
        // Four frames stop at 0.4 s, short of the end. Without a restart the next four would pass
        // 0.5 s and raise an end event.
        Frames(4);
        _anim.Play("effectaddcoinandcash");
        Frames(4);

        Assert.Empty(_ended);
        Assert.Equal(0.4f, _anim.StateTime, 4);
    }

    [Fact]
    public void ALoopingStateEndsEveryRunAndAFollowerTakesOverFromAOneShot()
    {
        _anim.AddState("spin", 0.25f, loop: true);
        _anim.AddState("x2speed", 0.3f, next: "spin");
        _anim.Play("x2speed");

        Frames(3);
        Assert.Equal("spin", _anim.CurrentState);
        // Ten frames give "spin" 1.0 s, which is four runs of 0.25 s. Frames of 0.1 s do not
        // divide a run evenly, so the time left over must carry into the next one; starting each
        // run from zero would take three frames apiece and give only three ends.
        Frames(10);

        Assert.Equal(["x2speed", "spin", "spin", "spin", "spin"], _ended);
    }

    [Fact]
    public void AnEndHandlerThatPlaysAnotherStateDecidesWhatFollows()
    {
        _anim.AddState("other", 1f);
        // Play is called while the end is being raised, and that choice must win over the return
        // to "idle". After six frames "other" has run for about 0.1 s of its 1 s.
        _anim.StateEnded += name =>
        {
            if (name == "effectaddcoinandcash") _anim.Play("other");
        };
        _anim.Play("effectaddcoinandcash");

        Frames(6);

        Assert.Equal("other", _anim.CurrentState);
    }

    [Fact]
    public void ABoolParameterSwitchesStatesOnTheNextFrame()
    {
        var hand = _world.CreateObject("handTut").AddComponent<Animator>();
        hand.AddState("tap", 0.6f, AnimatorTween.Hop(0.2f), loop: true);
        hand.AddState("merge", 1f, loop: true);
        hand.AddBoolTransition("merge", true, "merge");
        hand.AddBoolTransition("merge", false, "tap");

        Frames(1);
        Assert.Equal("tap", hand.CurrentState);
        hand.SetBool("merge", true);
        // Setting the parameter does not switch the state itself; the transition is taken in the
        // next step.
        Assert.Equal("tap", hand.CurrentState);
        Frames(1);
        Assert.Equal("merge", hand.CurrentState);
        hand.SetBool("merge", false);
        Frames(1);
        Assert.Equal("tap", hand.CurrentState);
    }

    [Fact]
    public void AHopLiftsTheDrawingsOfTheSubtreeAndLeavesTheObjectWhereTheGamePutsIt()
    {
        var hand = _world.CreateObject("handTut");
        hand.LocalScale = 2f;
        var picture = hand.AddComponent<SpriteRenderer>();
        var finger = hand.CreateChild("finger");
        // Parent and child are scaled differently, so the comparison of their rises below also
        // covers a child whose scale is not its parent's.
        finger.LocalScale = 0.5f;
        var fingerPicture = finger.AddComponent<SpriteRenderer>();
        var anim = hand.AddComponent<Animator>();
        anim.AddState("rest", 0f);
        anim.AddState("tap", 1f, AnimatorTween.Hop(0.3f));
        anim.Play("tap");

        // Two steps of 0.25 s reach the middle of the one-second hop, where it stands at its full
        // height of 0.3.
        _world.Step(0.5f - 0.25f);
        _world.Step(0.25f);
        Assert.Equal(0.3f, picture.Offset.Y, 4);
        // Both drawings rise by the same distance in the world.
        Assert.Equal(picture.Center.Y - hand.Position.Y, fingerPicture.Center.Y - finger.Position.Y, 4);

        // The owner is moved in mid-hop. The five frames finish the hop, and the new position must
        // survive because the hop shifts only the drawings' offsets.
        hand.Position = new Vector2(1, 2);
        Frames(5);

        Assert.Equal(new Vector2(1, 2), hand.Position);
        Assert.Equal(Vector2.Zero, picture.Offset);
        Assert.Equal(0f, fingerPicture.Offset.Y, 5);
    }

    [Fact]
    public void ABounceScalesOnTopOfTheGamesOwnScaleAndRestsWhenHidden()
    {
        _label.LocalScale = 2f;
        _anim.Play("effectaddcoinandcash");
        // Half way through the 0.5 s the bounce factor is 1.2, applied to the label's own scale: 2
        // × 1.2 = 2.4.
        _world.Step(0.25f);
        Assert.Equal(2.4f, _label.LocalScale, 4);

        // Hiding must take the bounce off at once, with no frame stepped, or 2.4 would be left as
        // the label's scale.
        _label.SetActive(false);
        Assert.Equal(2f, _label.LocalScale, 5);

        _label.SetActive(true);
        // A bounce started over on showing would be at 2.4 again after this quarter second; a
        // scale of 2 in "idle" rules that out.
        _world.Step(0.25f);
        Assert.Equal(2f, _label.LocalScale, 4);
        Assert.Equal("idle", _anim.CurrentState);
    }

    [Fact]
    public void AskingForAStateThatDoesNotExistIsAnError()
    {
        Assert.Throws<ArgumentException>(() => _anim.Play("effectaddcoin"));
        // A transition's target is checked when the transition is added, so its state must be
        // added first.
        Assert.Throws<ArgumentException>(() => _anim.AddBoolTransition("merge", true, "nope"));
    }
}
