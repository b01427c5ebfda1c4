namespace Brindlewick.Engine.Graphics;

/// <summary>A stretch of label text in one colour; a line break ends a line.</summary>
public readonly record struct TextRun(string Text, Rgba Color, bool LineBreak);
