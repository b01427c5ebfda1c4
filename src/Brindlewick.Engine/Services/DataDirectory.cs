namespace Brindlewick.Engine.Services;

/// <summary>Finds the per-user folder where the game keeps its saves.</summary>
public static class DataDirectory
{
    /// <summary>Folder name of the game inside the user's data folder.</summary>
    public const string AppFolder = "Brindlewick";

    /// <summary>
    /// The override when given, else $XDG_DATA_HOME/Brindlewick, else $HOME/.local/share/Brindlewick,
    /// else a folder under the current directory. Never empty; the folder is created.
    /// </summary>
    public static string Resolve(string? overridePath) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, Environment.CurrentDirectory);

    /// <summary>Resolution with the environment lookup and current directory passed in, for tests.</summary>
    internal static string Resolve(string? overridePath, Func<string, string?> environment, string currentDirectory)
    {
        var path = Choose(overridePath, environment, currentDirectory);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The folder the rules pick, without creating it.</summary>
    internal static string Choose(string? overridePath, Func<string, string?> environment, string currentDirectory)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath, currentDirectory);
        }

        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolder);
        }

        var home = environment("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home))
        {
            return Path.Combine(home, ".local", "share", AppFolder);
        }

        // Some service accounts have no home at all; an empty path would put saves in odd places.
        return Path.Combine(Path.GetFullPath(currentDirectory), AppFolder + "Data");
    }
}
