/*
 * Animates one pooled reward icon in two legs with a pause between them. DisplayObjectFly resets a
 * reused unit before the caller shows it; Update then moves it to a scattered point, waits, and
 * moves it to the gold or cash label. Hiding itself on arrival frees the unit for its pool.
 */
using System.Numerics;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>A reward icon that bursts out, rests a moment and flies to its currency label.</summary>
public sealed class ObjectFly : UnitParent
{
    /// <summary>Flight speed, in world units per second.</summary>
    public const float Speed = 10f;

    public SpriteRenderer sp = null!;

    /// <summary>The glittering tail behind the icon.</summary>
    public TrailRenderer? tr;
    public DataParam.TYPEREWARD typeReward;
    /// <summary>
    /// Holds the scatter point during the burst, then the label's position.
    /// </summary>
    public Vector2 target;
    public bool begin;
    public float timeWait;

    public override void DisplayObjectFly(DataParam.TYPEREWARD typeReward, Vector2 position)
    {
        base.DisplayObjectFly(typeReward, position);
        this.typeReward = typeReward;
        var menu = Game.GameController?.menuController;
        if (menu is not null) sp.sprite = menu.iconResources[(int)typeReward == 0 ? 0 : 1];
        var rnd = Services.Random;
        var start = position + new Vector2(rnd.Range(-0.5f, 0.5f), rnd.Range(-0.5f, 0.5f));
        gameObject.Position = start;
        // Each axis shifts by at most 1, so the burst spans up to about 1.41 units, roughly 0.14 s
        // at Speed.
        target = start + new Vector2(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
        begin = true;
        timeWait = 0.5f;
        tr?.Clear();
    }

    protected override void Update(float dt)
    {
        var menu = Game.GameController?.menuController;
        if (menu is null) return;
        if (begin)
        {
            gameObject.Position = CatTempController.MoveTowards(gameObject.Position, target, Speed * dt);
            if (Vector2.Distance(gameObject.Position, target) <= 0.005f)
            {
                begin = false;
                // Read once, so a label that moves later is not followed.
                target = typeReward == DataParam.TYPEREWARD.GOLD ? menu.Currency.goldText.gameObject.Position : menu.Currency.cashText.gameObject.Position;
            }
            return;
        }
        // Counts down only after the burst, whose branch returns first; the frame that uses up the
        // wait still does not move the icon.
        if (timeWait > 0)
        {
            timeWait -= dt;
            return;
        }
        gameObject.Position = CatTempController.MoveTowards(gameObject.Position, target, Speed * dt);
        if (Vector2.Distance(gameObject.Position, target) <= 0.005f)
        {
            tr?.Clear();
            gameObject.SetActive(false);
            (typeReward == DataParam.TYPEREWARD.GOLD ? menu.Currency.goldTextAnim : menu.Currency.cashTextAnim).Play();
        }
    }
}
