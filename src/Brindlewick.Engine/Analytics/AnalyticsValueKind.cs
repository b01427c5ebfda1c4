namespace Brindlewick.Engine.Analytics;

/// <summary>The three kinds of value an analytics parameter can carry.</summary>
public enum AnalyticsValueKind
{
    /// <summary>A text value.</summary>
    String,

    /// <summary>A 64-bit signed integer.</summary>
    Long,

    /// <summary>A 64-bit floating-point number.</summary>
    Double,
}
