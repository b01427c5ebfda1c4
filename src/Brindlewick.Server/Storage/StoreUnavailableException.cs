namespace Brindlewick.Server.Storage;

/// <summary>The database could not complete an operation; nothing of it was written.</summary>
internal sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
