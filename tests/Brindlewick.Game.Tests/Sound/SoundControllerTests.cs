/*
 * Drives a SoundController inside a World against a recording audio device and a scripted random
 * source, then checks which tracks the device started and which effects it received or made
 * audible. Most tests queue their picks first, create the controller, and let Frames advance the
 * device and the world together in quarter-second steps. The saved switches live in the session's
 * State and reach the device when Setting is called. The last test uses a GameHost instead, to
 * follow the switches across a relaunch.
 */
using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Sound;

public sealed class SoundControllerTests : IDisposable
{
    /// <summary>
    /// Four of these fill one of the device's one-second tracks, which is what the frame counts in
    /// the tests are built on.
    /// </summary>
    private const float Frame = 0.25f;

    private readonly RecordingAudio _audio = new(defaultTrackSeconds: 1f);
    /// <summary>
    /// Needs one queued pick for each track a test lets start, because a draw from an empty queue
    /// throws.
    /// </summary>
    private readonly SequenceRandom _picks = new();
    private readonly World _world;

    public SoundControllerTests()
    {
        _world = new World { Services = new GameServices { Audio = _audio, MusicRandom = _picks } };
    }

    public void Dispose()
    {
    }

    private SoundController Create(string name = "SoundController") =>
        _world.CreateObject(name).AddComponent<SoundController>();

    /// <summary>The device plays for a frame, then the game runs that frame.</summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The device goes first, so a track that runs out is already over when the controller
            // steps, and its successor starts on that same frame. A new track stays at position 0
            // until the next frame, so Frames(2) leaves the first track at 0.25 seconds.
            _audio.Advance(Frame);
            _world.Step(Frame);
        }
    }

    [Fact]
    public void MusicStartsOnTheFirstFrameAndADrawnTrackFollowsEachOneThatEnds()
    {
        // Nine frames use up these picks: the first track starts on frame 1, the second on frame 5
        // and the third on frame 9.
        _picks.Enqueue(1).Enqueue(1).Enqueue(2);
        var sound = Create();

        Frames(1);
        Assert.Equal(["music_1"], _audio.MusicStarts);

        // One-second tracks: the next is drawn on the frame the last one ends, and may be the same again.
        Frames(4);
        Frames(4);
        Assert.Equal(["music_1", "music_1", "music_2"], _audio.MusicStarts);
        Assert.Equal(2, sound.currentBG);
        // An empty queue shows that each start cost exactly one draw.
        Assert.Equal(0, _picks.Remaining);
    }

    [Fact]
    public void MutingMusicKeepsTheTrackRunningAndTheRotationGoingBehindIt()
    {
        _picks.Enqueue(0).Enqueue(2);
        var sound = Create();
        Frames(2);
        var position = _audio.MusicPosition;

        // The value 1 means off and 0 means on; Setting carries it to the device.
        GameSession.Of(_world).State.music = 1;
        sound.Setting();
        Frames(1);
        Assert.True(_audio.IsMusicPlaying);
        Assert.False(_audio.IsMusicAudible);
        Assert.True(_audio.MusicPosition > position);

        // The muted track ends and the next one starts, unheard.
        Frames(3);
        // The first track started on frame 1 and ended on frame 5, so by now, frame 6, its
        // successor has played for 0.25 seconds.
        Assert.Equal(["music_0", "music_2"], _audio.MusicStarts);

        GameSession.Of(_world).State.music = 0;
        sound.Setting();
        Frames(1);
        Assert.True(_audio.IsMusicAudible);
        Assert.Equal("music_2", _audio.CurrentMusic);
        // Still two starts: unmuting reveals the running track instead of starting one.
        Assert.Equal(2, _audio.MusicStarts.Count);
        Assert.True(_audio.MusicPosition > 0);
    }

    [Fact]
    public void AnEffectPlayedAfterTheSwitchIsAppliedFollowsIt()
    {
        _picks.Enqueue(0);
        var sound = Create();
        Frames(1);

        GameSession.Of(_world).State.sound = 1;
        sound.Setting();
        sound.PlaySound(soundGame.soundbtnclick);
        Assert.Empty(_audio.AudibleEffects);

        // Switching back on: the toggle is applied first, so the toggle's own click is heard.
        GameSession.Of(_world).State.sound = 0;
        sound.Setting();
        sound.PlaySound(soundGame.soundbtnclick);
        Assert.Equal(["soundbtnclick"], _audio.AudibleEffects);
        // The muted click counts too, since it reached the device and was only inaudible.
        Assert.Equal(2, _audio.Effects.Count);
    }

    [Theory]
    [InlineData(soundGame.soundbtnclick, "soundbtnclick")]
    [InlineData(soundGame.soundclaim_drop, "soundclaim_drop")]
    [InlineData(soundGame.soundcombine_dog, "soundcombine_dog")]
    [InlineData(soundGame.soundgold_jump, "soundgold_jump")]
    [InlineData(soundGame.soundspeed_buff, "soundspeed_buff")]
    [InlineData(soundGame.soundgoldfly, "soundgoldfly")]
    [InlineData((soundGame)6, null)]
    [InlineData((soundGame)(-1), null)]
    public void EachEffectPlaysItsOwnClipAndUnknownValuesPlayNothing(soundGame effect, string? clip)
    {
        var sound = Create();

        // No frame has run, so effects must work before the first step, and no music pick is
        // needed.
        sound.PlaySound(effect);

        Assert.Equal(clip is null ? [] : [clip], _audio.Effects.Select(e => e.Clip));
    }

    [Fact]
    public void TwoMergesInOneFrameSoundTwiceAndAnEmptyClipSlotPlaysNothing()
    {
        var sound = Create();
        sound.soundgold_jump = null;

        // No frame passes between these calls, so equal effects in one frame must not be merged
        // into one.
        sound.PlaySound(soundGame.soundcombine_dog);
        sound.PlaySound(soundGame.soundcombine_dog);
        sound.PlaySound(soundGame.soundgold_jump);

        Assert.Equal(["soundcombine_dog", "soundcombine_dog"], _audio.AudibleEffects);
    }

    [Fact]
    public void ASecondControllerDestroysItsWholeObjectAndLeavesTheFirstUntouched()
    {
        // A single pick is enough only if the second controller draws no track of its own.
        _picks.Enqueue(1);
        var first = Create();
        Frames(2);
        // Muting first exposes a second controller that resets the channels, since a new one
        // otherwise starts with them on.
        GameSession.Of(_world).State.music = 1;
        first.Setting();

        var secondObject = _world.CreateObject("SecondScene");
        var child = secondObject.CreateChild("Label");
        var second = secondObject.AddComponent<SoundController>();
        Frames(1);

        Assert.True(secondObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Same(first, GameSession.Of(_world).SoundController);
        Assert.True(_audio.MusicMuted);
        Assert.Equal(["music_1"], _audio.MusicStarts);
        // The track began on frame 1 and moved on frames 2 and 3, giving 0.5 seconds; a restart
        // would show a smaller value.
        Assert.Equal(2 * Frame, _audio.MusicPosition, 3);

        // The reference outlives the destroyed object, and a call through it must stay silent.
        second.PlaySound(soundGame.soundbtnclick);
        Assert.Empty(_audio.Effects);
    }

    [Fact]
    public void EffectsBeforeTheControllerExistsOrAfterItIsGoneAreDropped()
    {
        GameSession.Of(_world).SoundController?.PlaySound(soundGame.soundbtnclick);
        var sound = Create();
        sound.gameObject.Destroy();
        sound.PlaySound(soundGame.soundbtnclick);

        Assert.Empty(_audio.Effects);
    }

    [Fact]
    public void WithNoTracksNoMusicPlaysAndNoTrackIsDrawn()
    {
        var sound = Create();
        // Must happen before the first frame, which is when the first track would be drawn.
        sound.soundBg = [];

        Frames(3);

        // The scripted random has nothing queued, so a draw would have thrown.
        Assert.Empty(_audio.MusicStarts);
        Assert.False(_audio.IsMusicPlaying);
    }

    [Fact]
    public void ARelaunchKeepsTheEffectsSwitchButStartsWithMusicOn()
    {
        var host = new GameHost();
        // The same device object is watched before and after the relaunch.
        var audio = (RecordingAudio)host.Options.Audio;
        host.Step(2);
        Assert.Single(audio.MusicStarts);
        host.State.sound = 1;
        host.State.music = 1;
        host.Session.SoundController!.Setting();
        Assert.True(audio.EffectsMuted && audio.MusicMuted);

        var next = host.Relaunch();

        // The new controller's channels are on until the HUD applies the saved switches.
        Assert.False(audio.EffectsMuted || audio.MusicMuted);
        next.Step(2);
        next.Session.SoundController!.Setting();
        // The effects switch comes back as saved, while the music switch is back at 0.
        Assert.Equal((1, 0), (next.State.sound, next.State.music));
        Assert.True(audio.EffectsMuted);
        Assert.False(audio.MusicMuted);
    }
}
