namespace Brindlewick.Engine.Graphics;

/// <summary>How an image is cut when its fill amount is below 1.</summary>
public enum FillMethod
{
    /// <summary>Shows the left part.</summary>
    Horizontal,

    /// <summary>Shows the bottom part.</summary>
    Vertical,

    /// <summary>Shows a clockwise pie from the top.</summary>
    Radial,
}
