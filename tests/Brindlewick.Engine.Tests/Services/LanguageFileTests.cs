/*
 * Checks the parser that turns a language file's text into a key and text table, one named case at
 * a time. Each case gives a label, the raw text and the expected entries as a flat array of
 * alternating keys and texts. The single test parses the text, folds the array into a dictionary
 * and compares both tables. The label appears in the count and missing-key failures to show which
 * case broke.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class LanguageFileTests
{
    /// <summary>
    /// The pairs array must have even length: index 0 is a key, index 1 its text, and so on. In "CR
    /// LF wins over LF CR" the break takes "\r\n", and the leftover "\r" is trimmed off the key
    /// "b".
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "blanks around '=' are trimmed", "desClaimGold = Claim {0} gold ", ["desClaimGold", "Claim {0} gold"] },
        { "tab first keeps later '=' in the text", "notenoughcash\tNeed = more cash", ["notenoughcash", "Need = more cash"] },
        { "'=' first keeps later tab in the text", "a=b\tc", ["a", "b\tc"] },
        { "only the first separator splits", "a==b", ["a", "=b"] },
        { "CR LF lines", "a=1\r\nb=2\r\n", ["a", "1", "b", "2"] },
        { "LF lines", "a=1\nb=2", ["a", "1", "b", "2"] },
        { "LF CR lines", "a=1\n\rb=2\n\r", ["a", "1", "b", "2"] },
        { "CR LF wins over LF CR", "a=1\r\n\rb=2", ["a", "1", "b", "2"] },
        { "a lone CR is no line break", "a=1\rb=2", ["a", "1\rb=2"] },
        { "blank lines and lines without separator are skipped", "\n\n  \njust words\r\na=1\n\n", ["a", "1"] },
        { "an empty key is skipped", "=orphan\n \t text\nb=2", ["b", "2"] },
        { "an empty text is kept", "a=", ["a", ""] },
        { "byte-order mark is dropped", "\uFEFFtodayrewarddaily=Today", ["todayrewarddaily", "Today"] },
        { "diacritics survive", "howwouldyouratbrindlewick\tBạn thấy Brindlewick thế nào?", ["howwouldyouratbrindlewick", "Bạn thấy Brindlewick thế nào?"] },
        { "a repeated key keeps the later text", "a=1\na=2", ["a", "2"] },
        { "empty file", "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesLinesAsTheGameWritesThem(string why, string text, string[] expectedPairs)
    {
        var table = LanguageFile.Parse(text);

        var expected = new Dictionary<string, string>();
        for (var i = 0; i < expectedPairs.Length; i += 2)
        {
            // The indexer overwrites, so a repeated key would keep its later text, as the parser
            // must.
            expected[expectedPairs[i]] = expectedPairs[i + 1];
        }

        // The loop below looks up expected keys only, so this count is what catches surplus
        // entries.
        Assert.True(expected.Count == table.Count, why);
        foreach (var (key, value) in expected)
        {
            Assert.True(table.TryGetValue(key, out var got), $"{why}: missing '{key}'");
            Assert.Equal(value, got);
        }
    }
}
