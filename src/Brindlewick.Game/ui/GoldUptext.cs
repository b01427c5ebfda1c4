using System.Numerics;
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>The "+amount" that rises from a paying pet and fades; it hides itself when its animation ends.</summary>
public sealed class GoldUptext : UnitParent
{
    /// <summary>Length of the rise, in seconds.</summary>
    public const float Seconds = 0.9f;

    /// <summary>How far the text rises, in world units.</summary>
    public const float Rise = 0.3f;

    /// <summary>The highest point the text's centre may start at, in world units: it ends below the HUD's button row.</summary>
    public const float HighestStart = Hud.ButtonRowY - 0.37f - 0.2f - Rise;

    public Label goldText = null!;

    private float _t;
    private Vector2 _start;
    private bool _started;
    private float _amount = float.NaN;

    public override void DisPlayGoldUpText(float numberAdd)
    {
        base.DisPlayGoldUpText(numberAdd);
        // A pooled text mostly shows the same pet's amount again: its text is made only when the amount differs.
        if (numberAdd != _amount)
        {
            goldText.text = Utilities.ConvertCash(numberAdd, "+");
            _amount = numberAdd;
        }
        _t = 0;
        _started = false;
    }

    protected override void Update(float dt)
    {
        if (!_started)
        {
            _start = gameObject.Position;
            _started = true;
        }
        _t += dt;
        var k = Math.Clamp(_t / Seconds, 0f, 1f);
        gameObject.Position = _start + new Vector2(0, Rise * (1 - (1 - k) * (1 - k)));
        goldText.Tint = Rgba.White.WithAlpha(k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
        if (_t >= Seconds) EndAnim();
    }

    public override void EndAnim()
    {
        base.EndAnim();
        gameObject.SetActive(false);
    }
}
