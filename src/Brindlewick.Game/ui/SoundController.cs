using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// Owns the two audio channels for the life of the app: plays the effects every other part asks for by
/// <see cref="soundGame"/>, keeps background music going track after track, and applies the player's sound and
/// music switches. The first controller of a game is its game's; a later copy destroys its whole object at once.
/// </summary>
public sealed class SoundController : GameBehaviour
{
    /// <summary>Clip of <see cref="soundGame.soundbtnclick"/>; null or empty plays nothing.</summary>
    public string? soundbtnclick = "soundbtnclick";

    /// <summary>Clip of <see cref="soundGame.soundclaim_drop"/>.</summary>
    public string? soundclaim_drop = "soundclaim_drop";

    /// <summary>Clip of <see cref="soundGame.soundcombine_dog"/>.</summary>
    public string? soundcombine_dog = "soundcombine_dog";

    /// <summary>Clip of <see cref="soundGame.soundgold_jump"/>.</summary>
    public string? soundgold_jump = "soundgold_jump";

    /// <summary>Clip of <see cref="soundGame.soundspeed_buff"/>.</summary>
    public string? soundspeed_buff = "soundspeed_buff";

    /// <summary>Clip of <see cref="soundGame.soundgoldfly"/>.</summary>
    public string? soundgoldfly = "soundgoldfly";

    /// <summary>The background tracks drawn from; empty means no music.</summary>
    public string[] soundBg = ["music_0", "music_1", "music_2"];

    /// <summary>Index in <see cref="soundBg"/> of the track last started.</summary>
    public int currentBG;

    private IAudio Audio => Services.Audio;

    protected override void Awake()
    {
        if (Game.SoundController is { } live && !live.gameObject.IsDestroyed)
        {
            gameObject.Destroy();
            return;
        }

        Game.SoundController = this;
        // Fresh channels play until the HUD first applies the saved switches.
        Audio.EffectsMuted = false;
        Audio.MusicMuted = false;
    }

    protected override void Update(float dt) => RandomBG();

    /// <summary>The button click, on the live controller if there is one.</summary>
    public void PlayClick() => PlaySound(soundGame.soundbtnclick);

    /// <summary>Plays the clip of <paramref name="currentSound"/> once, over any effect still sounding.</summary>
    public void PlaySound(soundGame currentSound)
    {
        if (Game.SoundController != this || gameObject.IsDestroyed) return;
        var clip = currentSound switch
        {
            soundGame.soundbtnclick => soundbtnclick,
            soundGame.soundclaim_drop => soundclaim_drop,
            soundGame.soundcombine_dog => soundcombine_dog,
            soundGame.soundgold_jump => soundgold_jump,
            soundGame.soundspeed_buff => soundspeed_buff,
            soundGame.soundgoldfly => soundgoldfly,
            _ => null,
        };
        if (!string.IsNullOrEmpty(clip)) Audio.PlayOneShot(clip);
    }

    /// <summary>Applies <see cref="DataParam.sound"/> and <see cref="DataParam.music"/> (0 on, anything else off) to the channels.</summary>
    public void Setting()
    {
        Audio.EffectsMuted = DataParam.sound != 0;
        Audio.MusicMuted = DataParam.music != 0;
    }

    /// <summary>Starts a track drawn uniformly from <see cref="soundBg"/> when the music channel has stopped.</summary>
    public void RandomBG()
    {
        if (Audio.IsMusicPlaying || soundBg.Length == 0) return;
        currentBG = Services.MusicRandom.Range(0, soundBg.Length);
        var clip = soundBg[currentBG];
        if (!string.IsNullOrEmpty(clip)) Audio.PlayMusic(clip);
    }
}
