using System.Numerics;
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>One pooled spark of a burst: it flies out, slows, spins, shrinks and fades, then hides itself. Purely visual.</summary>
public sealed class Sparkle : UnitParent
{
    public SpriteRenderer sp = null!;

    private Vector2 _velocity;
    private float _age, _life, _size, _grow, _spin;
    private Rgba _tint;

    /// <summary>
    /// Starts the spark at the object's position: <paramref name="velocity"/> in world units per second,
    /// <paramref name="size"/> in world units, <paramref name="grow"/> the size gained over its life (a ring flash).
    /// </summary>
    public void Burst(string sprite, Vector2 velocity, float size, float grow, float life, float spin, Rgba tint)
    {
        sp.sprite = sprite;
        _velocity = velocity;
        _size = size;
        _grow = grow;
        _life = life;
        _spin = spin;
        _tint = tint;
        _age = 0;
        sp.Size = new Vector2(size, size);
        sp.Rotation = 0;
        sp.Tint = tint;
    }

    protected override void Update(float dt)
    {
        _age += dt;
        var k = _life > 0 ? Math.Clamp(_age / _life, 0f, 1f) : 1f;
        // Eases out: fast at first, then it hangs in the air while it fades.
        gameObject.Position += _velocity * (dt * (1 - k) * (1 - k) * 1.8f);
        var s = _size * (_grow > 0 ? 1 : 1 - 0.6f * k) + _grow * (1 - (1 - k) * (1 - k));
        sp.Size = new Vector2(s, s);
        sp.Rotation += _spin * dt;
        sp.Tint = _tint.WithAlpha(k < 0.55f ? 1f : 1f - (k - 0.55f) / 0.45f);
        if (k >= 1) gameObject.SetActive(false);
    }
}
