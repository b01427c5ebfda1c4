/*
 * Parses the command line, then either runs a one-off command or starts the server and waits for
 * its shutdown. The exit code tells the caller what happened: 0 for success, 2 for a command that
 * cannot be run as given, and 1 when the store is unavailable or listening fails.
 */
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Storage;

ServerCommand command;
try
{
    var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
        .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
    // The settings path is built from the program's own directory, so it does not depend on the
    // working directory.
    command = ServerCommandLine.Parse(args, environment, Path.Combine(AppContext.BaseDirectory, ServerCommandLine.SettingsFileName));
}
catch (CommandLineException e)
{
    Console.Error.WriteLine(e.Message + " (--help lists the options)");
    return 2;
}

var settings = command.Settings;
try
{
    switch (command.Kind)
    {
        case ServerCommandKind.Help:
            Console.WriteLine(ServerCommandLine.Usage);
            return 0;
        case ServerCommandKind.Version:
            Console.WriteLine("Brindlewick.Server " + ServerCommandLine.Version);
            return 0;
        // This guarded case must stay above the plain Backup and Restore cases, which would
        // otherwise take the command first.
        case ServerCommandKind.Backup or ServerCommandKind.Restore when settings.PostgresConnection is not null:
            Console.Error.WriteLine("backup and restore copy the SQLite store; back up PostgreSQL with pg_dump and restore it with pg_restore (docs/OPERATIONS.md).");
            return 2;
        case ServerCommandKind.Backup:
            var saved = SqliteBackup.Backup(settings.DataDirectory, command.File!);
            Console.WriteLine($"Backed up {saved} documents to {command.File}");
            return 0;
        case ServerCommandKind.Restore:
            var restored = SqliteBackup.Restore(command.File!, settings.DataDirectory);
            Console.WriteLine($"Restored {restored} documents from {command.File} into {settings.DataDirectory}");
            return 0;
    }

    // UseBatch returns a message when it could not switch; that is only a warning, and the server
    // starts anyway.
    if (settings.CpuScheduling == CpuScheduling.Batch && ThreadScheduling.UseBatch() is { } notBatch)
    {
        Console.Error.WriteLine("warn: " + notBatch);
    }

    await using var app = await ServerApp.StartAsync(settings);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (StoreUnavailableException e)
{
    // The inner message is added only if the outer one does not already contain it, so the cause
    // is not printed twice.
    Console.Error.WriteLine(e.Message + (e.InnerException is { } inner && !e.Message.Contains(inner.Message) ? " " + inner.Message : ""));
    return 1;
}
catch (ListenException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
