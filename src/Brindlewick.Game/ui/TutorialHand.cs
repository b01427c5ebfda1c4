using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The tutorial hand: taps in place, or with <see cref="merge"/> set, drags from slot 0 to its spot.</summary>
public sealed class TutorialHand : GameBehaviour
{
    /// <summary>The animation's boolean parameter "merge": true plays the merge drag.</summary>
    public bool merge;

    public SpriteRenderer sprite = null!;

    /// <summary>Where the finger taps, from the hand's own position, in world units (the tap gesture only).</summary>
    public Vector2 aim;

    /// <summary>True draws the hand mirrored, reaching from the left, so it keeps clear of what lies right of its aim.</summary>
    public bool mirror;

    private float _t;

    /// <summary>True while a panel covers the screen: the hand waits, unseen, until the panel closes.</summary>
    public bool Covered { get; private set; }

    protected override void Update(float dt)
    {
        _t += dt;
        Covered = Game.GameController?.menuController.AnyPanelActive() == true;
        if (Covered)
        {
            sprite.Tint = Rgba.White.WithAlpha(0);
            return;
        }
        if (!merge)
        {
            var press = 0.5f + 0.5f * MathF.Sin(_t * 6f);
            sprite.FlipX = mirror;
            sprite.Offset = aim + new Vector2(mirror ? -0.28f : 0.28f, -0.32f - 0.12f * press);
            sprite.Size = new Vector2(0.9f, 0.9f) * (1 - 0.08f * press);
            sprite.Tint = Rgba.White;
            return;
        }
        // From the first slot to the hand's own spot (the second slot), then a short rest.
        var board = Game.GameController;
        var from = board is not null && board.slots.Count > 0 ? board.slots[0].gameObject.Position - gameObject.Position : new Vector2(-1.75f, 0);
        var cycle = _t % 1.8f;
        var k = Math.Clamp((cycle - 0.3f) / 1.0f, 0f, 1f);
        k = k * k * (3 - 2 * k);
        sprite.FlipX = false;
        sprite.Offset = Vector2.Lerp(from, Vector2.Zero, k) + new Vector2(0.28f, -0.32f);
        sprite.Size = new Vector2(0.9f, 0.9f);
        sprite.Tint = Rgba.White.WithAlpha(cycle > 1.5f ? 1 - (cycle - 1.5f) / 0.3f : 1f);
    }
}
