namespace Brindlewick.ArtGen;

/// <summary>What the art tool checks before it draws anything, so a bad option is one line, not a stack trace.</summary>
internal static class ArtArgs
{
    /// <summary>The values of --only; "preview:N,N…" besides.</summary>
    public static readonly string[] Modes = ["all", "fonts", "pets", "ui", "daily", "album", "cashout", "icon", "sounds", "music", "fontsample", "mockup", "uisheet"];

    /// <summary>Why the options cannot work, or null.</summary>
    public static string? Check(string outDir, string sheet, string only)
    {
        var preview = only.StartsWith("preview:", StringComparison.Ordinal);
        if (!preview && !Modes.Contains(only)) return $"--only takes {string.Join(", ", Modes)} or preview:N,N…, not '{only}'";
        if (preview && !only["preview:".Length..].Split(',').All(id => int.TryParse(id, out var n) && n is >= 0 and < 32))
            return $"--only {only}: preview takes pet numbers 0 to 31, comma-separated";

        // Everything drawn with text takes the content's fonts from --out.
        if (only is not ("sounds" or "music"))
        {
            foreach (var name in new[] { "Game-Bold.ttf", "Game-Regular.ttf" })
            {
                var font = Path.Combine(outDir, "fonts", name);
                if (!File.Exists(font)) return $"--out '{outDir}' is not the content folder: it has no fonts/{name}";
            }
        }

        if ((only is "all" or "pets" or "fontsample" or "mockup" or "uisheet" || preview) && Directory.Exists(sheet))
            return $"--sheet '{sheet}' is a folder; give the PNG file to write";
        return null;
    }
}
