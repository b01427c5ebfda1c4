namespace Brindlewick.Server.Storage;

/// <summary>Where a withdrawal request stands; only a pending request can change.</summary>
internal enum WithdrawalStatus
{
    /// <summary>Waiting for an operator.</summary>
    Pending,

    /// <summary>Paid out by an operator.</summary>
    Paid,

    /// <summary>Refused by an operator.</summary>
    Rejected,
}
