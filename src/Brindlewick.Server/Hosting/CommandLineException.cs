namespace Brindlewick.Server.Hosting;

/// <summary>The command line or the environment does not describe a server that can start.</summary>
internal sealed class CommandLineException(string message) : Exception(message);
