/*
 * Checks word wrapping of rich text and how a label splits its text into runs, with markup on and
 * off.
 */
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Engine.Tests.Ui;

public sealed class LabelTextTests
{
    /// <summary>
    /// "red words" is exactly 9 visible characters and fits, since tags count as none. A word
    /// longer than the limit stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("one two three four", 100, "one two three four")]
    [InlineData("averyveryverylongword and more", 8, "averyveryverylongword\nand more")]
    [InlineData("<color=red>red</color> words here", 9, "<color=red>red</color> words\nhere")]
    [InlineData("kept\nbreaks stay put", 10, "kept\nbreaks\nstay put")]
    public void WrappingBreaksAtBlanksWithinTheColumnsNotCountingTags(string text, int columns, string wrapped) =>
        Assert.Equal(wrapped, RichText.Wrap(text, columns));

    [Fact]
    public void APlainLabelDrawsTagsAsTextAndStillWraps()
    {
        // With markup off the tags count: 24 characters plus " is" makes 27, over the limit of 26.
        // With markup on, only 13 are visible and nothing wraps.
        var l = new Label { text = "<color=red>x@y.z</color> is mine", Markup = false, WrapColumns = 26 };
        Assert.Equal(["<color=red>x@y.z</color>", "is mine"], l.Runs.Select(r => r.Text));
        Assert.True(l.Runs[0].LineBreak);
        l.Markup = true;
        Assert.Equal(["x@y.z", " is mine"], l.Runs.Select(r => r.Text));
        Assert.NotEqual(l.color, l.Runs[0].Color);
    }
}
