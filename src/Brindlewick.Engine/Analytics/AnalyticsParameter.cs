using System.Globalization;

namespace Brindlewick.Engine.Analytics;

/// <summary>One named, typed value of an analytics event.</summary>
public readonly record struct AnalyticsParameter
{
    /// <summary>A text parameter.</summary>
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsValueKind.String;
        StringValue = value;
    }

    /// <summary>An integer parameter.</summary>
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Long;
        LongValue = value;
    }

    /// <summary>A floating-point parameter.</summary>
    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Double;
        DoubleValue = value;
    }

    /// <summary>The parameter's name, sent exactly as given.</summary>
    public string Name { get; }

    /// <summary>Which of the value properties holds the value.</summary>
    public AnalyticsValueKind Kind { get; }

    /// <summary>The value of a <see cref="AnalyticsValueKind.String"/> parameter, else null.</summary>
    public string? StringValue { get; }

    /// <summary>The value of a <see cref="AnalyticsValueKind.Long"/> parameter, else 0.</summary>
    public long LongValue { get; }

    /// <summary>The value of a <see cref="AnalyticsValueKind.Double"/> parameter, else 0.</summary>
    public double DoubleValue { get; }

    /// <summary>The value boxed as its own type (string, long or double).</summary>
    public object Value => Kind switch
    {
        AnalyticsValueKind.String => StringValue!,
        AnalyticsValueKind.Long => LongValue,
        _ => DoubleValue,
    };

    /// <summary>"name=value" with the kind, for test messages and logs.</summary>
    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.String => $"{Name}=\"{StringValue}\"",
        AnalyticsValueKind.Long => $"{Name}={LongValue.ToString(CultureInfo.InvariantCulture)}L",
        _ => $"{Name}={DoubleValue.ToString("R", CultureInfo.InvariantCulture)}d",
    };
}
