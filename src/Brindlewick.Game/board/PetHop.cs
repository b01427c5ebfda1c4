using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>A pet's idle breathing, the hop at a payout, the pop after a merge and the hop onto its slot; purely visual.</summary>
public sealed class PetHop : GameBehaviour
{
    private const float HopSeconds = 0.35f;
    private const float PopSeconds = 0.42f;
    private const float ArriveSeconds = 0.5f;
    private float _hop = -1;
    private float _pop = -1, _popAmount;
    private float _arrive = -1;
    private Vector2 _arriveFrom, _arriveTo;
    private float _phase;

    /// <summary>The figure object whose scale and offset are animated.</summary>
    public CatTempController cat = null!;

    /// <summary>The state now playing, or "" when only breathing.</summary>
    public string CurrentState => _hop >= 0 ? CatTempController.PayoutState : "";

    /// <summary>True while the figure is still flying onto its slot.</summary>
    public bool Arriving => _arrive >= 0;

    /// <summary>Plays a state from its start unless it is already playing.</summary>
    public void Play(string state)
    {
        if (state == CatTempController.PayoutState && _hop < 0) _hop = 0;
    }

    /// <summary>A short scale pop: the figure swells by <paramref name="amount"/> of its size and settles with a little wobble.</summary>
    public void Pop(float amount)
    {
        _pop = 0;
        _popAmount = amount;
    }

    /// <summary>The figure hops in an arc from one world point to another, wherever the pet itself is meanwhile.</summary>
    public void Arrive(Vector2 from, Vector2 to)
    {
        _arrive = 0;
        _arriveFrom = from;
        _arriveTo = to;
    }

    /// <summary>Stops the merge pop and the arrival, as for a pet fresh from the pool.</summary>
    public void ResetMotion()
    {
        _pop = -1;
        _arrive = -1;
    }

    // Pets breathe out of step with each other so the board does not pulse as one.
    protected override void Start() => _phase = (Game.nextPetPhase++ % 7) * 0.9f;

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
        var scale = 1f;
        if (_pop >= 0)
        {
            _pop += dt;
            var t = _pop / PopSeconds;
            if (t >= 1) _pop = -1;
            else scale += _popAmount * MathF.Sin(t * MathF.PI * 1.6f) * (1 - t) * 1.4f;
        }
        var offset = Vector2.Zero;
        if (_arrive >= 0)
        {
            _arrive += dt;
            var t = _arrive / ArriveSeconds;
            if (t >= 1)
            {
                _arrive = -1;
                Pop(0.18f);
            }
            else
            {
                var e = 1 - (1 - t) * (1 - t);
                var arc = MathF.Min(1.1f, 0.3f + 0.25f * Vector2.Distance(_arriveFrom, _arriveTo));
                offset = Vector2.Lerp(_arriveFrom, _arriveTo, e) + new Vector2(0, arc * MathF.Sin(t * MathF.PI)) - gameObject.Position;
            }
        }
        fig.Size = new Vector2(1.2f * (2 - breathe), 1.2f * breathe) * scale;
        fig.Offset = new Vector2(0, (breathe - 1) * 0.6f + lift + (scale - 1) * 0.5f) + offset / gameObject.WorldScale;
    }
}
