namespace Brindlewick.Server.Hosting;

/// <summary>The server could not listen on one of its addresses (in use, not on this machine, not allowed).</summary>
internal sealed class ListenException(string message, Exception inner) : Exception(message, inner);
