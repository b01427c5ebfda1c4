namespace Brindlewick.Engine.Graphics;

/// <summary>A picture by name ("pet_03"), stretched to <see cref="Visual.Size"/>.</summary>
public sealed class SpriteRenderer : Visual
{
    /// <summary>Name of the picture in the content's sprite folder, without extension; null draws nothing.</summary>
    public string? sprite { get; set; }

    /// <summary>Mirror the picture horizontally.</summary>
    public bool FlipX { get; set; }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
}
