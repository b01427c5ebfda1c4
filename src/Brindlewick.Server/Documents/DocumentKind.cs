namespace Brindlewick.Server.Documents;

/// <summary>Who may read and write a document, decided by its path alone.</summary>
internal enum DocumentKind
{
    /// <summary><c>User/{id}</c>: a device's profile.</summary>
    Profile,

    /// <summary><c>Withdraw/{id}</c>: a device's copy of its profile at its latest withdrawal.</summary>
    Withdraw,

    /// <summary><c>Requests/{id}</c>: the server's view of a device's withdrawal requests, read by the device, written only to acknowledge returned cash.</summary>
    Requests,

    /// <summary><c>Config</c>: the remote configuration, readable by everyone.</summary>
    Config,

    /// <summary>Anything else: the operator's only.</summary>
    Operator,
}
