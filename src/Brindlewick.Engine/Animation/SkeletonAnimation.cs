using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Animation;

/// <summary>
/// A figure drawn by one <see cref="SpriteRenderer"/> (the owner's unless <see cref="Renderer"/> is set): skins by name,
/// each a picture; a set-up pose (the renderer's offset, size and rotation when the figure is first used); a tint; and
/// named animations on track 0, each a motion of offset, stretch and turn away from the set-up pose, once or
/// looping, with a <see cref="Complete"/> event at the end of every run. "idle" (breathing), "jump" and "merge"
/// are there from the start.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private readonly Dictionary<string, string> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float Duration, SkeletonMotion Motion)> _animations = new(StringComparer.Ordinal);
    private SpriteRenderer? _renderer;
    private System.Numerics.Vector2 _setupOffset;
    private System.Numerics.Vector2 _setupSize;
    private float _setupRotation;
    private bool _hasSetup;
    private TrackEntry? _track;

    public SkeletonAnimation()
    {
        AddAnimation("idle", 2f, SkeletonMotions.Breathe());
        AddAnimation("jump", 0.5f, SkeletonMotions.Jump());
        AddAnimation("merge", 0.4f, SkeletonMotions.Merge());
    }

    /// <summary>The renderer the figure draws with; null uses the owner's sprite renderer.</summary>
    public SpriteRenderer? Renderer
    {
        get => _renderer ??= gameObject?.GetComponent<SpriteRenderer>();
        set
        {
            _renderer = value;
            _hasSetup = false;
        }
    }

    /// <summary>Name of the skin on the figure, or null before one is set.</summary>
    public string? Skin { get; private set; }

    /// <summary>Multiplier on the frame time (1 = normal speed).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Tint of the whole figure.</summary>
    public Rgba Color
    {
        get => Renderer?.Tint ?? Rgba.White;
        set
        {
            if (Renderer is { } r) r.Tint = value;
        }
    }

    /// <summary>The current pose, away from the set-up pose.</summary>
    public SkeletonPose Pose { get; private set; } = SkeletonPose.Identity;

    /// <summary>Raised after each run of an animation on a track ends (every loop, or once for a non-looping one).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Adds or replaces skin <paramref name="name"/>, drawn as picture <paramref name="sprite"/>.</summary>
    public void AddSkin(string name, string sprite) => _skins[name] = sprite;

    /// <summary>True when a skin of that name exists.</summary>
    public bool HasSkin(string name) => _skins.ContainsKey(name);

    /// <summary>Puts on skin <paramref name="name"/>; false (and the figure unchanged) when there is no such skin.</summary>
    public bool SetSkin(string name)
    {
        if (!_skins.TryGetValue(name, out var sprite)) return false;
        Skin = name;
        if (Renderer is { } r) r.sprite = sprite;
        return true;
    }

    /// <summary>Adds or replaces animation <paramref name="name"/>: one run lasts <paramref name="seconds"/>.</summary>
    public void AddAnimation(string name, float seconds, SkeletonMotion motion)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        _animations[name] = (seconds, motion);
    }

    /// <summary>True when an animation of that name exists.</summary>
    public bool HasAnimation(string name) => _animations.ContainsKey(name);

    /// <summary>Takes the renderer's present offset, size and rotation as the set-up pose.</summary>
    public void CaptureSetupPose()
    {
        if (Renderer is not { } r) return;
        _setupOffset = r.Offset;
        _setupSize = r.Size;
        _setupRotation = r.Rotation;
        _hasSetup = true;
    }

    /// <summary>Puts the figure back in its set-up pose; a playing animation moves it again from the next frame.</summary>
    public void SetToSetupPose()
    {
        Pose = SkeletonPose.Identity;
        Draw();
    }

    /// <summary>Plays <paramref name="name"/> from its start on <paramref name="trackIndex"/> (only track 0 exists).</summary>
    public TrackEntry SetAnimation(int trackIndex, string name, bool loop)
    {
        CheckTrack(trackIndex);
        if (!_animations.TryGetValue(name, out var a))
            throw new ArgumentException($"Figure on '{gameObject.Path}' has no animation '{name}'.", nameof(name));
        _track = new TrackEntry(trackIndex, name, a.Duration, loop, a.Motion);
        Pose = a.Motion(0f);
        Draw();
        return _track;
    }

    /// <summary>The animation on <paramref name="trackIndex"/>, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex)
    {
        CheckTrack(trackIndex);
        return _track;
    }

    /// <summary>Stops the animation on <paramref name="trackIndex"/>; the figure keeps its pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        CheckTrack(trackIndex);
        _track = null;
    }

    protected internal override void Update(float dt)
    {
        if (_track is not { } entry) return;
        entry.TrackTime += dt * TimeScale;
        while (_track == entry && (entry.Loop || entry.Completions == 0) && entry.TrackTime >= entry.Duration * (entry.Completions + 1))
        {
            entry.Completions++;
            Complete?.Invoke(entry);
        }

        // A handler may have set another animation, which already drew its first pose.
        if (_track != entry) return;
        Pose = entry.Motion(entry.Progress);
        Draw();
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex != 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "Figures have one track, 0.");
    }

    private void Draw()
    {
        if (Renderer is not { } r) return;
        if (!_hasSetup) CaptureSetupPose();
        var p = Pose;
        r.Offset = _setupOffset + p.Offset;
        r.Size = _setupSize * p.Scale;
        r.Rotation = _setupRotation + p.Rotation;
    }
}
