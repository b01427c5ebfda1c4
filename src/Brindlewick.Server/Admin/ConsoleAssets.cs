namespace Brindlewick.Server.Admin;

/// <summary>The console's stylesheet, built into the server so that an embedded server serves it too.</summary>
internal static class ConsoleAssets
{
    /// <summary>Where the console's files are served.</summary>
    public const string Folder = AdminConsole.Root + "/assets";

    /// <summary>The stylesheet's address.</summary>
    public const string StylesheetPath = Folder + "/console.css";

    private static readonly Lazy<byte[]> StylesheetBytes = new(() =>
    {
        using var stream = typeof(ConsoleAssets).Assembly.GetManifestResourceStream("Brindlewick.Server.Admin.console.css")
            ?? throw new InvalidOperationException("The console stylesheet is missing from the assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>Answers the stylesheet.</summary>
    public static IResult Stylesheet(HttpResponse response)
    {
        response.Headers.CacheControl = "public, max-age=3600";
        return TypedResults.Bytes(StylesheetBytes.Value, "text/css; charset=utf-8");
    }
}
