using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

public sealed partial class MenuController
{
    /// <summary>The pet album's HUD button.</summary>
    public Button btnAlbum = null!;

    /// <summary>The pet album.</summary>
    public PetAlbumPanel albumPanel = null!;

    public void BtnAlbum() => OpenGated(() => albumPanel.OpenMe());
}
