using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>A pet's flat companion picture: the thing that is dragged, and the see-through marker while it walks.</summary>
public sealed class ShadowCatTemp : Behaviour
{
    public CatTempController myCat = null!;

    public DataParam.Stage stage;

    public SpriteRenderer sp = null!;

    public Rgba highLight = Rgba.White;
}
