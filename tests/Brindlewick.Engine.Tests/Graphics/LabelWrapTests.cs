/*
 * Checks that text wraps at spaces to a number of columns, both through Label.Wrap and through a
 * label that splits its text into one run per line.
 */
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Engine.Tests.Graphics;

public sealed class LabelWrapTests
{
    /// <summary>
    /// A line may fill the columns exactly, as "Tap Buy to" does with 10. A longer word stays whole
    /// on its own line, and existing line breaks are kept.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("Tap Buy to get a new pet.", 10, "Tap Buy to\nget a new\npet.")]
    [InlineData("a verylongwordhere b", 6, "a\nverylongwordhere\nb")]
    [InlineData("one\ntwo three four", 9, "one\ntwo three\nfour")]
    [InlineData("spaced  out words", 8, "spaced\nout\nwords")]
    public void WrapBreaksAtSpacesWithinTheColumns(string text, int columns, string expected) =>
        Assert.Equal(expected, Label.Wrap(text, columns));

    [Fact]
    public void ALabelWithColumnsWrapsWhatItIsGiven()
    {
        var l = new Label { WrapColumns = 8 };
        // "merge two" needs 9 columns, one too many, while "two pets" fits in 8.
        l.text = "merge two pets";
        Assert.Equal(["merge", "two pets"], l.Runs.Select(r => r.Text));
        Assert.True(l.Runs[0].LineBreak);
    }
}
