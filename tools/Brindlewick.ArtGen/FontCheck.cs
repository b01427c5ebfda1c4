using System.Text;
using SkiaSharp;

namespace Brindlewick.ArtGen;

/// <summary>Checks that the shipped fonts draw every Vietnamese letter the game's texts can use.</summary>
internal static class FontCheck
{
    private const string Bases = "aăâeêioôơuưyAĂÂEÊIOÔƠUƯY";
    private const string Marks = "\u0300\u0301\u0303\u0309\u0323";

    /// <summary>Returns the characters a font lacks; empty when it covers them all.</summary>
    public static string Missing(string fontPath)
    {
        using var tf = SKTypeface.FromFile(fontPath) ?? throw new FileNotFoundException("font missing", fontPath);
        using var font = new SKFont(tf);
        var needed = new StringBuilder("đĐ0123456789$.,:!?%+-Phần thưởng hằng ngày Đổi tiền");
        foreach (char b in Bases)
        {
            needed.Append(b);
            foreach (char m in Marks)
            {
                needed.Append((b.ToString() + m).Normalize(NormalizationForm.FormC));
            }
        }

        var missing = new StringBuilder();
        foreach (char ch in needed.ToString().Distinct())
        {
            if (ch != ' ' && font.GetGlyphs(ch.ToString())[0] == 0)
            {
                missing.Append(ch);
            }
        }

        return missing.ToString();
    }
}
