using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

/// <summary>
/// A group of shapes drawn outline-first: every outline goes down before any fill, so shapes of one group
/// merge into a single soft silhouette while groups drawn later keep their own edge.
/// </summary>
internal sealed class PartLayer
{
    private readonly List<(SKPath Path, SKColor Color, Action? After, bool Outline)> _parts = [];

    /// <summary>Adds a shape filled with a lit gradient of <paramref name="color"/>; <paramref name="after"/> paints details right after its fill.</summary>
    public PartLayer Add(SKPath path, SKColor color, Action? after = null, bool outline = true)
    {
        _parts.Add((path, color, after, outline));
        return this;
    }

    /// <summary>Paints the group: outlines of width <paramref name="width"/> pixels, then fills in order.</summary>
    public void Draw(SKCanvas c, SKColor outline, float width)
    {
        foreach (var part in _parts)
        {
            if (part.Outline)
            {
                Gfx.StrokePath(c, part.Path, outline, width);
            }
        }

        foreach (var part in _parts)
        {
            Gfx.FillShader(c, part.Path, Gfx.Volume(part.Path.Bounds, part.Color));
            part.After?.Invoke();
        }
    }
}
