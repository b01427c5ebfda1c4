namespace Brindlewick.Game;

/// <summary>What became of one withdrawal record written to the backend.</summary>
public enum WithdrawalOutcome
{
    /// <summary>The backend holds the entry: the cash is to be deducted.</summary>
    Accepted,

    /// <summary>The backend answered and refused it: nothing is recorded, nothing deducted.</summary>
    Refused,

    /// <summary>No answer, and reading the record back showed no such entry: nothing deducted.</summary>
    NotRecorded,

    /// <summary>Neither the write nor the read-back was answered: nothing deducted now; decided at the next read.</summary>
    Unknown,
}
