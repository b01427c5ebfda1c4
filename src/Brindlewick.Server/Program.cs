using Brindlewick.Server.Hosting;
using Brindlewick.Server.Storage;

ServerSettings? settings;
try
{
    settings = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine(e.Message + " (--help lists the options)");
    return 2;
}

if (settings is null)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}

try
{
    await using var app = await ServerApp.StartAsync(settings);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (StoreUnavailableException e)
{
    Console.Error.WriteLine(e.Message + (e.InnerException is { } inner && !e.Message.Contains(inner.Message) ? " " + inner.Message : ""));
    return 1;
}
catch (ListenException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
