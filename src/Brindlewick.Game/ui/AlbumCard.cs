using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>One card of the pet album.</summary>
public sealed class AlbumCard
{
    public Image frame = null!;
    public Image pet = null!;
    public Label name = null!;
    public Label level = null!;

    /// <summary>The "Best" mark, shown on the best level's card only.</summary>
    public SceneObject bestMark = null!;
}
