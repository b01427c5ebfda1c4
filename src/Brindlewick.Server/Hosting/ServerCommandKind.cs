namespace Brindlewick.Server.Hosting;

/// <summary>The things the server executable can do.</summary>
internal enum ServerCommandKind
{
    Serve,
    Help,
    Version,
    Backup,
    Restore,
}
