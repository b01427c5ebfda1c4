using System.Globalization;
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Physics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>One slot of the board: the pet standing on it, its level label, and the press that starts a drag.</summary>
public sealed class SlotController : GameBehaviour
{
    /// <summary>A pet stands on or walks to the slot, or a gift box sits on it.</summary>
    public bool notEmpty;

    /// <summary>The object marking where a pet on this slot stands.</summary>
    public SceneObject posCat = null!;

    public CatTempController? myCat;

    /// <summary>The slot's collider, tagged <see cref="HitTags.Slot"/>.</summary>
    public BoxCollider2D box = null!;

    public Label levelText = null!;

    /// <summary>The badge behind the level label.</summary>
    public SceneObject levelBadge = null!;

    /// <summary>Shown while a pet of the same level is dragged.</summary>
    public SceneObject highlight = null!;

    /// <summary>The stand point of a pet on this slot, in world units.</summary>
    public Vector2 StandPoint => posCat.Position;

    /// <summary>Shows the level of the pet on the slot (level index + 1); with no pet nothing changes.</summary>
    public void DisplayLevelText()
    {
        if (myCat is null) return;
        levelText.text = (myCat.levelCat + 1).ToString(CultureInfo.InvariantCulture);
        levelBadge.SetActive(true);
    }

    /// <summary>Hides the level label (the slot was emptied).</summary>
    public void HideLevelText() => levelBadge.SetActive(false);

    /// <summary>The slot now holds <paramref name="cat"/> and shows its level.</summary>
    public void Hold(CatTempController cat)
    {
        notEmpty = true;
        myCat = cat;
        DisplayLevelText();
    }

    /// <summary>The slot is free again.</summary>
    public void Clear()
    {
        notEmpty = false;
        myCat = null;
        HideLevelText();
    }

    protected override void OnPointerDown()
    {
        var cat = myCat;
        if (cat is null || cat.myShadow.gameObject.activeSelf || cat.stage == DataParam.Stage.MOVETOTARGET) return;
        Game.GameController?.BeginDragSlot(cat);
    }
}
