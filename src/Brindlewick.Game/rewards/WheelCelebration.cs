using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// Makes a won prize feel like one: while the prize card is up, the segment the wheel rests on glows above the dimmed
/// wheel under its pointer, and the card opens with its prize popping in, turning rays and a short burst of sparks.
/// Purely visual: it watches the card and never touches the spin, its timing or the game's random draws.
/// </summary>
public sealed class WheelCelebration : Behaviour
{
    /// <summary>How long the card's burst of sparks lasts, in seconds.</summary>
    public const float BurstSeconds = 0.9f;

    /// <summary>How long the prize picture takes to pop in, in seconds.</summary>
    public const float PopSeconds = 0.45f;

    /// <summary>How far the lit segment and the pointer are lifted, above the card's shade.</summary>
    public const int LiftSorting = 22;

    /// <summary>Rays' turn, in degrees per second.</summary>
    public const float RaysSpeed = 30f;

    /// <summary>The sparks' colours, in turn.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<Rgba> SparkColors =
        [new(255, 214, 90), new(255, 246, 214), new(255, 143, 194), new(124, 211, 122)];

    public FreeSpinPanel spin = null!;

    /// <summary>The glow over each segment, by segment index; hidden unless its segment is the prize.</summary>
    public Image[] highlights = [];

    /// <summary>The wheel's pointer, lifted with the lit segment.</summary>
    public SceneObject pointer = null!;

    /// <summary>The rays behind the card's prize picture.</summary>
    public SceneObject rays = null!;

    /// <summary>The sparks of the card's burst, hidden between bursts.</summary>
    public Image[] sparks = [];

    private Vector2 _prizeSize;
    private bool _up;
    private float _t;
    private int _lit = -1;

    /// <summary>The segment lit now, or -1.</summary>
    public int LitSegment => _lit;

    /// <summary>True while the card's sparks are flying.</summary>
    public bool Bursting => _up && _t < BurstSeconds;

    protected override void Start() => _prizeSize = spin.rewardConfirmImg.Size;

    protected override void OnDisable() => End();

    protected override void Update(float dt)
    {
        var up = spin.confirmRewardPanel.activeSelf;
        if (up != _up)
        {
            if (up) Begin();
            else End();
        }
        if (!_up) return;
        _t += World.Clock.UnscaledDeltaTime;
        Animate();
    }

    private void Begin()
    {
        _up = true;
        _t = 0;
        if (spin.bouderReward is { } b && b.index >= 0 && b.index < highlights.Length)
        {
            _lit = b.index;
            var segment = spin.bouderSpins[b.index].gameObject;
            segment.SortingOffset = LiftSorting;
            highlights[b.index].gameObject.SetActive(true);
        }
        pointer.SortingOffset = LiftSorting;
        foreach (var s in sparks) s.gameObject.SetActive(true);
        Animate();
    }

    private void End()
    {
        _up = false;
        if (_lit >= 0)
        {
            spin.bouderSpins[_lit].gameObject.SortingOffset = 0;
            highlights[_lit].gameObject.SetActive(false);
            _lit = -1;
        }
        if (pointer is not null) pointer.SortingOffset = 0;
        foreach (var s in sparks) s.gameObject.SetActive(false);
        if (_prizeSize != Vector2.Zero) spin.rewardConfirmImg.Size = _prizeSize;
    }

    private void Animate()
    {
        if (_lit >= 0) highlights[_lit].Tint = Rgba.White.WithAlpha(0.72f + 0.28f * MathF.Sin(_t * 5f));
        rays.LocalRotation = SpinRules.Normalize(_t * RaysSpeed);

        var pop = Math.Clamp(_t / PopSeconds, 0f, 1f);
        spin.rewardConfirmImg.Size = _prizeSize * (0.5f + 0.5f * pop + 0.3f * MathF.Sin(pop * MathF.PI));

        var k = Math.Clamp(_t / BurstSeconds, 0f, 1f);
        var reach = 1 - (1 - k) * (1 - k);
        var from = spin.rewardConfirmImg.gameObject.LocalPosition;
        for (var i = 0; i < sparks.Length; i++)
        {
            var s = sparks[i];
            if (k >= 1)
            {
                if (s.gameObject.activeSelf) s.gameObject.SetActive(false);
                continue;
            }
            var angle = (i + 0.5f * (i % 2)) * MathF.Tau / sparks.Length;
            var dist = (1.0f + 0.35f * (i % 3)) * reach;
            s.gameObject.LocalPosition = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * dist;
            var size = (i % 3 == 0 ? 0.34f : 0.26f) * (1 - 0.5f * k);
            s.Size = new Vector2(size, size);
            s.Tint = SparkColors[i % SparkColors.Length].WithAlpha(k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
        }
    }
}
