using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Animation;

/// <summary>
/// Records where its owner has been for the last <see cref="Time"/> seconds of frame time, as a streak behind a
/// flying icon. The host draws it as a strip from <see cref="Points"/> (oldest first) to <see cref="Head"/>,
/// narrowing from <see cref="StartWidth"/> at the head to <see cref="EndWidth"/> at the tail and fading from
/// <see cref="StartColor"/> to <see cref="EndColor"/>. The trail starts empty whenever the owner is shown.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private readonly List<TrailPoint> _points = [];

    /// <summary>How long a point stays in the trail, in seconds.</summary>
    public float Time { get; set; } = 0.3f;

    /// <summary>Width at the head, in world units.</summary>
    public float StartWidth { get; set; } = 0.15f;

    /// <summary>Width at the tail, in world units.</summary>
    public float EndWidth { get; set; }

    /// <summary>Colour at the head.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>Colour at the tail.</summary>
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0f);

    /// <summary>A new point is recorded once the owner is this far from the last one, in world units.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>While false no new points are recorded; the old ones still age away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Draw order inside the owner's sorting offset; larger draws later.</summary>
    public int Order { get; set; }

    /// <summary>The effective draw key: the owner's sorting offset plus <see cref="Order"/>.</summary>
    public int SortKey => gameObject.WorldSortingOffset + Order;

    /// <summary>The recorded points, oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>Where the owner was at the last frame, the trail's newest end (world units); null before the first frame.</summary>
    public Vector2? Head { get; private set; }

    /// <summary>Width of the trail at a point of age <paramref name="age"/> seconds, in world units.</summary>
    public float WidthAt(float age) => StartWidth + (EndWidth - StartWidth) * Fraction(age);

    /// <summary>Colour of the trail at a point of age <paramref name="age"/> seconds.</summary>
    public Rgba ColorAt(float age)
    {
        var f = Fraction(age);
        return new Rgba(Mix(StartColor.R, EndColor.R, f), Mix(StartColor.G, EndColor.G, f), Mix(StartColor.B, EndColor.B, f), Mix(StartColor.A, EndColor.A, f));
    }

    /// <summary>Forgets every point, so the next frame starts a fresh trail where the owner is.</summary>
    public void Clear()
    {
        _points.Clear();
        Head = null;
    }

    // A pooled icon shown somewhere new must not draw a streak from where it was last used.
    protected internal override void OnEnable() => Clear();

    protected internal override void Update(float dt)
    {
        for (var i = 0; i < _points.Count; i++) _points[i] = _points[i] with { Age = _points[i].Age + dt };
        var expired = 0;
        while (expired < _points.Count && _points[expired].Age > Time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);

        var here = gameObject.Position;
        Head = here;
        if (!Emitting) return;
        if (_points.Count == 0 || Vector2.Distance(_points[^1].Position, here) >= MinVertexDistance)
            _points.Add(new TrailPoint(here, 0f));
    }

    private float Fraction(float age) => Time <= 0 ? 1f : Math.Clamp(age / Time, 0f, 1f);

    private static byte Mix(byte a, byte b, float f) => (byte)Math.Clamp(MathF.Round(a + (b - a) * f), 0, 255);
}
