namespace Brindlewick.Engine.Graphics;

/// <summary>A UI picture with a fill amount; when a raycast target, it also blocks presses beneath it.</summary>
public sealed class Image : Visual
{
    /// <summary>Name of the picture; null draws a plain rectangle of <see cref="Visual.Tint"/>.</summary>
    public string? sprite { get; set; }

    /// <summary>Part shown, 0..1.</summary>
    public float fillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>When true a press on this image is taken by the UI, so nothing beneath it receives it.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Corner radius for plain rectangles, as a fraction of the shorter side (0..0.5).</summary>
    public float Roundness { get; set; }

    /// <summary>Keep the picture's aspect ratio inside <see cref="Visual.Size"/>.</summary>
    public bool PreserveAspect { get; set; }
}
