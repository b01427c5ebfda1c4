using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The short bounce of a currency label when its amount changes; a running bounce is never restarted.</summary>
public sealed class LabelBounce : GameBehaviour
{
    /// <summary>The state name of the bounce.</summary>
    public const string State = "effectaddcoinandcash";

    public const float Seconds = 0.3f;

    private float _t = -1;

    /// <summary>The state now playing: <see cref="State"/> during a bounce, else "idle".</summary>
    public string CurrentState => _t >= 0 ? State : "idle";

    public void Play()
    {
        if (_t < 0) _t = 0;
    }

    protected override void Update(float dt)
    {
        if (_t < 0) return;
        _t += dt;
        var k = _t / Seconds;
        if (k >= 1)
        {
            _t = -1;
            gameObject.LocalScale = 1;
            return;
        }
        gameObject.LocalScale = 1 + 0.18f * MathF.Sin(k * MathF.PI);
    }
}
