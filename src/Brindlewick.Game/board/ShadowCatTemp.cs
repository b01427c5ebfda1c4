using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>A pet's flat companion picture: the thing that is dragged, and the see-through marker while it walks.</summary>
public sealed class ShadowCatTemp : GameBehaviour
{
    public CatTempController myCat = null!;

    public DataParam.Stage stage;

    public SpriteRenderer sp = null!;

    /// <summary>Turns the picture into the drag picture: opaque, detached from the pet, showing the pet's level.</summary>
    public void ActiveMe()
    {
        sp.Tint = sp.Tint with { A = 255 };
        var at = gameObject.Position;
        gameObject.SetParent(myCat.gameObject.Parent);
        gameObject.Position = at;
        stage = DataParam.Stage.IDLE;
        var sprites = Game.DataController?.catSprites.info.sp;
        if (sprites is not null) sp.sprite = sprites[myCat.levelCat];
        sp.Order = 4;
        gameObject.SetActive(true);
    }

    /// <summary>Puts the picture back under its pet, hidden.</summary>
    public void Attach()
    {
        gameObject.SetActive(false);
        gameObject.SetParent(myCat.gameObject);
        gameObject.LocalPosition = System.Numerics.Vector2.Zero;
    }
}
