namespace Brindlewick.Contracts;

/// <summary>One withdrawal of the profile's history.</summary>
public sealed class HistoryWithdraw
{
    /// <summary>Stamp at the moment of the withdrawal.</summary>
    public string timeWithdraw = "";

    /// <summary>The amount withdrawn, in cash units (100000 are one dollar).</summary>
    public float cashWithdraw;
}
