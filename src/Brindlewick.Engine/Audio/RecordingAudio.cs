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
    private readonly int _keep;
    private float _trackLength;

    /// <summary>
    /// Creates the fake; tracks last <paramref name="defaultTrackSeconds"/> unless given a length. With
    /// <paramref name="keep"/> it keeps at least that many of the most recent plays of each list (at most twice as
    /// many), so a run of days keeps a flat memory; without, every play.
    /// </summary>
    public RecordingAudio(float defaultTrackSeconds = DefaultTrackSeconds, int? keep = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(defaultTrackSeconds);
        if (keep is { } k) ArgumentOutOfRangeException.ThrowIfNegativeOrZero(k);
        _defaultLength = defaultTrackSeconds;
        _keep = keep ?? int.MaxValue;
    }

    /// <summary>The effects kept, oldest first, with the channel's mute state at that moment: every one unless bounded.</summary>
    public IReadOnlyList<RecordedEffect> Effects => _effects;

    /// <summary>How many effects were played in all, including those no longer kept.</summary>
    public long EffectsPlayed { get; private set; }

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
    public void PlayOneShot(string clip)
    {
        _effects.Add(new RecordedEffect(clip, EffectsMuted));
        EffectsPlayed++;
        Trim(_effects);
    }

    // Dropping the older half at once keeps the cost per play constant.
    private void Trim<T>(List<T> list)
    {
        if (list.Count >= 2L * _keep) list.RemoveRange(0, list.Count - _keep);
    }

    /// <inheritdoc />
    public void PlayMusic(string clip)
    {
        _musicStarts.Add(clip);
        Trim(_musicStarts);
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
