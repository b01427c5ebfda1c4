using System.Globalization;

namespace Brindlewick.Engine.Graphics;

/// <summary>An 8-bit-per-channel colour with alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>The same colour with alpha scaled by <paramref name="factor"/> (0..1).</summary>
    public Rgba WithAlpha(float factor) => this with { A = (byte)Math.Clamp(A * factor, 0, 255) };

    /// <summary>Parses "#rrggbb", "#rrggbbaa" or one of a few colour names; false when it is neither.</summary>
    public static bool TryParse(string text, out Rgba color)
    {
        color = White;
        text = text.Trim();
        if (text.StartsWith('#'))
        {
            var hex = text.AsSpan(1);
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = new Rgba(230, 60, 50); return true;
            case "green": color = new Rgba(60, 190, 80); return true;
            case "yellow": color = new Rgba(255, 214, 60); return true;
            case "orange": color = new Rgba(255, 150, 40); return true;
            case "blue": color = new Rgba(60, 130, 230); return true;
            default: return false;
        }
    }

    /// <summary>Parses like <see cref="TryParse"/>, or throws for an unknown colour.</summary>
    public static Rgba Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'");
}
