using Brindlewick.Engine.Graphics;

namespace Brindlewick.Engine.Animation;

/// <summary>Puts a trail into the draw order; the host draws <see cref="Trail"/>'s points as a fading strip.</summary>
public sealed class TrailVisual : Visual
{
    public TrailRenderer Trail { get; set; } = null!;
}
