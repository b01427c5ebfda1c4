using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindlewick.Desktop;

/// <summary>Where the window stood and how big it was (window pixels), kept in the data directory between sessions.</summary>
/// <param name="X">Left edge on the desktop, in pixels.</param>
/// <param name="Y">Top edge on the desktop, in pixels.</param>
/// <param name="Width">Width of the window's inside, in pixels.</param>
/// <param name="Height">Height of the window's inside, in pixels.</param>
/// <param name="Fullscreen">Whether the window filled its screen when the game closed.</param>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The file in the data directory.</summary>
    public const string FileName = "window.json";

    /// <summary>How much of the window must lie on a screen for it to open there again, in pixels each way.</summary>
    public const int MinVisible = 64;

    /// <summary>The placement saved in <paramref name="dataDir"/>, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            var info = new FileInfo(path);
            // A window's place is a few numbers: anything large is not this file.
            if (!info.Exists || info.Length > 4096) return null;
            var p = JsonSerializer.Deserialize(File.ReadAllBytes(path), WindowPlacementJson.Default.WindowPlacement);
            return p is { Width: > 0, Height: > 0 } ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement to <paramref name="dataDir"/> (replacing the file at once); false when it could not be written.</summary>
    public bool Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// This placement brought onto the screens there are now: no smaller than the smallest window and no bigger than
    /// the screen it is on; a window no longer on any screen (one unplugged, a resolution lowered) is centred on the first.
    /// </summary>
    /// <param name="screens">The screens' areas on the desktop, in pixels; the first is the primary one.</param>
    public WindowPlacement Fit(IReadOnlyList<(int X, int Y, int Width, int Height)> screens, int minWidth, int minHeight)
    {
        var grown = this with { Width = Math.Max(Width, minWidth), Height = Math.Max(Height, minHeight) };
        if (screens.Count == 0) return grown;
        var on = screens.FirstOrDefault(s =>
            Overlap(X, grown.Width, s.X, s.Width) >= MinVisible && Overlap(Y, grown.Height, s.Y, s.Height) >= MinVisible);
        var screen = on == default ? screens[0] : on;
        var w = Math.Clamp(Width, minWidth, Math.Max(minWidth, screen.Width));
        var h = Math.Clamp(Height, minHeight, Math.Max(minHeight, screen.Height));
        if (on == default) return this with { X = screen.X + (screen.Width - w) / 2, Y = screen.Y + (screen.Height - h) / 2, Width = w, Height = h };
        return this with { Width = w, Height = h };
    }

    private static int Overlap(int start, int length, int screenStart, int screenLength) =>
        Math.Min(start + length, screenStart + screenLength) - Math.Max(start, screenStart);
}

[JsonSerializable(typeof(WindowPlacement))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
