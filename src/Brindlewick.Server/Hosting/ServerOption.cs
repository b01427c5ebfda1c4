namespace Brindlewick.Server.Hosting;

/// <summary>
/// One setting of the server, read in one place from <c>appsettings.json</c>, the environment and the command line
/// (later ones win): its key under the <c>Brindlewick</c> section (<c>Brindlewick:DataDir</c> in the file,
/// <c>Brindlewick__DataDir</c> in the environment), its command-line switch, and how a value changes the settings.
/// </summary>
/// <param name="Key">The key under the <c>Brindlewick</c> section, such as <c>DataDir</c>.</param>
/// <param name="Switch">The command-line switch, such as <c>--data-dir</c>; null when the setting never comes from the command line.</param>
/// <param name="Help">The lines of the help text after the switch and its value.</param>
/// <param name="Apply">Takes the value and the name of where it came from (for the error message); throws <see cref="CommandLineException"/> on a bad value.</param>
internal sealed record ServerOption(string Key, string? Switch, string Help, Func<ServerSettings, string, string, ServerSettings> Apply)
{
    /// <summary>An older environment variable that still sets this option, below the conventional names.</summary>
    public string? LegacyVariable { get; init; }

    /// <summary>A secret: taken from the environment only, never from the command line or the settings file.</summary>
    public bool Secret { get; init; }
}
