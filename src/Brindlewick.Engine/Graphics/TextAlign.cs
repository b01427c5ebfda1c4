namespace Brindlewick.Engine.Graphics;

/// <summary>Horizontal anchoring of a label's text on its object.</summary>
public enum TextAlign { Left, Center, Right }
