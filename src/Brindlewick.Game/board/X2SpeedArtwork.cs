using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>Draws the speed panel's artwork for the animator's state: the factor badge and one lit pip per step taken.</summary>
public sealed class X2SpeedArtwork : GameBehaviour
{
    public Animator anim = null!;

    /// <summary>The big factor badge ("x2" …), hidden with no boost.</summary>
    public Label factorText = null!;

    /// <summary>The step pips for ×2, ×3 and ×4, in order.</summary>
    public Image[] pips = [];

    public Rgba litTint = Rgba.White;
    public Rgba offTint = new(120, 110, 100, 120);

    private string? _shown;

    protected override void Update(float dt)
    {
        var state = anim.CurrentState;
        if (state is null || ReferenceEquals(state, _shown)) return;
        _shown = state;
        var factor = FactorOf(state);
        factorText.gameObject.SetActive(factor > 0);
        factorText.text = factor switch { 2 => "x2", 3 => "x3", 4 => "x4", _ => "" };
        for (var i = 0; i < pips.Length; i++) pips[i].Tint = factor >= i + 2 ? litTint : offTint;
    }

    /// <summary>The factor a state shows: its second character ("x3idle" and "x3speed" give 3); 0 for anything else.</summary>
    public static int FactorOf(string state) => state.Length > 1 && state[0] == 'x' && state[1] is >= '0' and <= '9' ? state[1] - '0' : 0;
}
