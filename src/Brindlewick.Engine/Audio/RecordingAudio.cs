namespace Brindlewick.Engine.Audio;

/// <summary>
/// Audio fake for tests and the simulator: records every play and runs music tracks on a simulated clock that
/// moves only through <see cref="Advance"/>, so a track stops playing once its length has passed.
/// </summary>
public sealed class RecordingAudio : IAudio
{
    /// <summary>Length of a track with no length of its own, in seconds.</summary>
    public const float DefaultTrackSeconds = 60f;

    private readonly List<RecordedEffect> _effects = [];
    private readonly List<string> _musicStarts = [];
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private readonly float _defaultLength;
    private float _trackLength;

    /// <summary>Creates the fake; tracks last <paramref name="defaultTrackSeconds"/> unless given a length.</summary>
    public RecordingAudio(float defaultTrackSeconds = DefaultTrackSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(defaultTrackSeconds);
        _defaultLength = defaultTrackSeconds;
    }

    /// <summary>Every effect played, oldest first, with the channel's mute state at that moment.</summary>
    public IReadOnlyList<RecordedEffect> Effects => _effects;

    /// <summary>The effects that were heard (played while the channel was not muted), oldest first.</summary>
    public IEnumerable<string> AudibleEffects => _effects.Where(e => !e.Muted).Select(e => e.Clip);

    /// <summary>Every track started on the music channel, oldest first.</summary>
    public IReadOnlyList<string> MusicStarts => _musicStarts;

    /// <summary>The track last put on the music channel, or null before the first.</summary>
    public string? CurrentMusic { get; private set; }

    /// <summary>How far the current track has run, in seconds.</summary>
    public float MusicPosition { get; private set; }

    /// <inheritdoc />
    public bool IsMusicPlaying { get; private set; }

    /// <summary>True while music plays on an unmuted channel.</summary>
    public bool IsMusicAudible => IsMusicPlaying && !MusicMuted;

    /// <inheritdoc />
    public bool EffectsMuted { get; set; }

    /// <inheritdoc />
    public bool MusicMuted { get; set; }

    /// <summary>Gives <paramref name="clip"/> a length of <paramref name="seconds"/> when played as music.</summary>
    public void SetTrackLength(string clip, float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        _lengths[clip] = seconds;
    }

    /// <inheritdoc />
    public void PlayOneShot(string clip) => _effects.Add(new RecordedEffect(clip, EffectsMuted));

    /// <inheritdoc />
    public void PlayMusic(string clip)
    {
        _musicStarts.Add(clip);
        CurrentMusic = clip;
        MusicPosition = 0;
        _trackLength = _lengths.GetValueOrDefault(clip, _defaultLength);
        IsMusicPlaying = true;
    }

    /// <summary>Lets <paramref name="seconds"/> of playback pass; a track that reaches its end stops.</summary>
    public void Advance(float seconds)
    {
        if (!IsMusicPlaying || seconds <= 0) return;
        MusicPosition = Math.Min(MusicPosition + seconds, _trackLength);
        if (MusicPosition >= _trackLength) IsMusicPlaying = false;
    }

    /// <summary>Forgets the recorded plays; the current track and mute states stay.</summary>
    public void Clear()
    {
        _effects.Clear();
        _musicStarts.Clear();
    }
}
