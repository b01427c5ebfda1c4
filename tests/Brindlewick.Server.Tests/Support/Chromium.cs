namespace Brindlewick.Server.Tests.Support;

/// <summary>Finds the system's Chromium: BRINDLEWICK_CHROMIUM when set, otherwise chromium on the PATH.</summary>
internal static class Chromium
{
    public const string Variable = "BRINDLEWICK_CHROMIUM";

    /// <summary>The browser's executable, or null when there is none.</summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } configured)
        {
            return File.Exists(configured) ? configured : null;
        }

        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(folder, name);
                if (folder.Length > 0 && File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public static string SkipReason =>
        $"No chromium on the PATH (install Debian's chromium package or set {Variable}); the browser tests are skipped.";

    /// <summary>Headless flags that keep the browser off the network and quiet; the sandbox needs a non-root user.</summary>
    public static IReadOnlyList<string> Arguments
    {
        get
        {
            List<string> args =
            [
                "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
                "--no-first-run", "--disable-dev-shm-usage",
            ];
            if (Environment.UserName == "root")
            {
                args.Add("--no-sandbox");
            }

            return args;
        }
    }
}
