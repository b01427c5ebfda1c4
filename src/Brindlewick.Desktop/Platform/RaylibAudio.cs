using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Services;
using Raylib_cs;

namespace Brindlewick.Desktop.Platform;

/// <summary>
/// The game's two audio channels on Raylib. Clips are content/sounds/NAME.wav, loaded on first use. Each effect
/// clip keeps a small pool of aliases so one-shots of the same clip overlap; music streams from disk and needs
/// <see cref="Tick"/> once a frame. Muting sets the volume to 0 so a track keeps running. Without an audio
/// device every call does nothing; a missing clip is reported once and plays nothing.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Most copies of one effect that sound at once; a further play restarts the oldest.</summary>
    public const int MaxVoicesPerClip = 8;

    private readonly string _directory;
    private bool _ready;
    private readonly Dictionary<string, Voices?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music?> _tracks = new(StringComparer.Ordinal);
    private Music? _current;
    private bool _effectsMuted;
    private bool _musicMuted;
    private bool _disposed;

    /// <summary>Plays clips from <paramref name="soundsDirectory"/>; <paramref name="deviceReady"/> false makes it silent.</summary>
    public RaylibAudio(string soundsDirectory, bool deviceReady)
    {
        _directory = soundsDirectory;
        _ready = deviceReady;
    }

    /// <summary>
    /// Silent, keeping only the switches, until <see cref="Attach"/>: the game can be built while the device opens.
    /// </summary>
    public RaylibAudio(string soundsDirectory) : this(soundsDirectory, false)
    {
    }

    /// <summary>Plays from now on when the device opened; on the main thread, before the game's first frame.</summary>
    public void Attach(bool deviceReady)
    {
        if (_disposed || _ready) return;
        _ready = deviceReady;
    }

    /// <inheritdoc />
    public bool EffectsMuted
    {
        get => _effectsMuted;
        set
        {
            _effectsMuted = value;
            if (!_ready) return;
            foreach (var voices in _effects.Values)
                voices?.SetVolume(Volume(value));
        }
    }

    /// <inheritdoc />
    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            _musicMuted = value;
            if (_ready && _current is { } m) Raylib.SetMusicVolume(m, Volume(value));
        }
    }

    /// <inheritdoc />
    public bool IsMusicPlaying => _ready && !_disposed && _current is { } m && Raylib.IsMusicStreamPlaying(m);

    /// <inheritdoc />
    public void PlayOneShot(string clip)
    {
        if (!_ready || _disposed) return;
        if (!_effects.TryGetValue(clip, out var voices))
        {
            voices = LoadEffect(clip);
            _effects[clip] = voices;
        }

        voices?.Play(Volume(_effectsMuted));
    }

    /// <inheritdoc />
    public void PlayMusic(string clip)
    {
        if (!_ready || _disposed) return;
        if (_current is { } playing) Raylib.StopMusicStream(playing);
        if (!_tracks.TryGetValue(clip, out var track))
        {
            track = LoadTrack(clip);
            _tracks[clip] = track;
        }

        _current = track;
        if (track is not { } m) return;
        Raylib.SetMusicVolume(m, Volume(_musicMuted));
        Raylib.PlayMusicStream(m);
    }

    /// <summary>Feeds the music stream; call once a frame from the main loop.</summary>
    public void Tick()
    {
        if (_ready && !_disposed && _current is { } m) Raylib.UpdateMusicStream(m);
    }

    /// <summary>Stops and unloads every clip; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        foreach (var voices in _effects.Values) voices?.Unload();
        foreach (var track in _tracks.Values)
        {
            if (track is not { } m) continue;
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }

        _effects.Clear();
        _tracks.Clear();
        _current = null;
    }

    private static float Volume(bool muted) => muted ? 0f : 1f;

    private string? PathOf(string clip)
    {
        // Clip names are plain file names; anything else is not one of ours.
        if (clip.Length == 0 || Path.GetFileName(clip) != clip || clip.Contains("..", StringComparison.Ordinal)) return null;
        var path = Path.Combine(_directory, clip + ".wav");
        return File.Exists(path) ? path : null;
    }

    private Voices? LoadEffect(string clip)
    {
        var path = PathOf(clip);
        var sound = path is null ? default : Raylib.LoadSound(path);
        if (path is null || !Raylib.IsSoundValid(sound))
        {
            Log.Warn($"Audio: no playable effect '{clip}' in {_directory}; it stays silent.");
            return null;
        }

        return new Voices(sound);
    }

    private Music? LoadTrack(string clip)
    {
        var path = PathOf(clip);
        var music = path is null ? default : Raylib.LoadMusicStream(path);
        if (path is null || !Raylib.IsMusicValid(music))
        {
            Log.Warn($"Audio: no playable track '{clip}' in {_directory}; it is skipped.");
            return null;
        }

        // The game picks the next track itself when one ends.
        music.Looping = false;
        return music;
    }

    /// <summary>One clip's sound and the aliases that let it overlap itself.</summary>
    private sealed class Voices(Sound source)
    {
        private readonly List<Sound> _voices = [source];
        private int _oldest;

        public void Play(float volume)
        {
            var voice = -1;
            for (var i = 0; i < _voices.Count; i++)
            {
                if (!Raylib.IsSoundPlaying(_voices[i]))
                {
                    voice = i;
                    break;
                }
            }

            if (voice < 0 && _voices.Count < MaxVoicesPerClip)
            {
                _voices.Add(Raylib.LoadSoundAlias(source));
                voice = _voices.Count - 1;
            }

            if (voice < 0)
            {
                voice = _oldest;
                _oldest = (_oldest + 1) % _voices.Count;
                Raylib.StopSound(_voices[voice]);
            }

            Raylib.SetSoundVolume(_voices[voice], volume);
            Raylib.PlaySound(_voices[voice]);
        }

        public void SetVolume(float volume)
        {
            foreach (var v in _voices) Raylib.SetSoundVolume(v, volume);
        }

        public void Unload()
        {
            for (var i = 1; i < _voices.Count; i++) Raylib.UnloadSoundAlias(_voices[i]);
            Raylib.UnloadSound(_voices[0]);
            _voices.Clear();
        }
    }
}
