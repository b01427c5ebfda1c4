namespace Brindlewick.Engine.Services;

/// <summary>The one seedable source every random draw of the game goes through.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float between the bounds, both inclusive.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A uniform double in [0, 1).</summary>
    double NextDouble();
}
