namespace Brindlewick.Engine.Audio;

/// <summary>
/// Two audio channels, clips by name ("soundbtnclick", "music_0"): an effects channel whose one-shots overlap,
/// and a music channel that plays one track at a time. Muting silences a channel without stopping it.
/// Unknown clips play nothing; nothing here throws at the game.
/// </summary>
public interface IAudio
{
    /// <summary>Plays <paramref name="clip"/> once on the effects channel, over whatever is still sounding.</summary>
    void PlayOneShot(string clip);

    /// <summary>Puts <paramref name="clip"/> on the music channel and plays it once from its start, replacing the track there.</summary>
    void PlayMusic(string clip);

    /// <summary>True while the music channel's track runs, muted or not; false once it has played to its end.</summary>
    bool IsMusicPlaying { get; }

    /// <summary>Silences the effects channel; effects keep being played, unheard.</summary>
    bool EffectsMuted { get; set; }

    /// <summary>Silences the music channel; the track keeps running, unheard.</summary>
    bool MusicMuted { get; set; }
}
