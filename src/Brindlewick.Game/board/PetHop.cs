using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>A pet's idle breathing and the short hop it makes when it pays out; purely visual.</summary>
public sealed class PetHop : Behaviour
{
    private const float HopSeconds = 0.35f;
    private float _hop = -1;
    private float _phase;

    /// <summary>The figure object whose scale and offset are animated.</summary>
    public CatTempController cat = null!;

    /// <summary>The state now playing, or "" when only breathing.</summary>
    public string CurrentState => _hop >= 0 ? CatTempController.PayoutState : "";

    /// <summary>Plays a state from its start unless it is already playing.</summary>
    public void Play(string state)
    {
        if (state == CatTempController.PayoutState && _hop < 0) _hop = 0;
    }

    private static int s_next;

    /// <summary>The next pet breathes from the first phase again, as in a new process.</summary>
    internal static void ResetPhases() => s_next = 0;

    // Pets breathe out of step with each other so the board does not pulse as one.
    protected override void Start() => _phase = (s_next++ % 7) * 0.9f;

    protected override void Update(float dt)
    {
        var fig = cat.figure;
        _phase += dt * 2.2f;
        var breathe = 1 + 0.025f * MathF.Sin(_phase);
        var lift = 0f;
        if (_hop >= 0)
        {
            _hop += dt;
            var t = _hop / HopSeconds;
            if (t >= 1) _hop = -1;
            else lift = 0.18f * MathF.Sin(t * MathF.PI);
        }
        fig.Size = new System.Numerics.Vector2(1.2f * (2 - breathe), 1.2f * breathe);
        fig.Offset = new System.Numerics.Vector2(0, (breathe - 1) * 0.6f + lift);
    }
}
