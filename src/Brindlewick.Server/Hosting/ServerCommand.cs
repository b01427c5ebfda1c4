namespace Brindlewick.Server.Hosting;

/// <summary>What the executable was asked to do, with the settings it resolved.</summary>
/// <param name="Kind">Serve, print help or the version, or back up or restore the SQLite store.</param>
/// <param name="Settings">The settings from the settings file, the environment and the command line.</param>
/// <param name="File">The backup file of <see cref="ServerCommandKind.Backup"/> and <see cref="ServerCommandKind.Restore"/>.</param>
internal sealed record ServerCommand(ServerCommandKind Kind, ServerSettings Settings, string? File = null);
