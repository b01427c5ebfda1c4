namespace Brindlewick.Game;

/// <summary>
/// The rules that decide, at a push, whether the record belongs to a cheater. They see the record about to be pushed (its
/// cash is the cash held now, its history what the backend holds) and the spans between the stamps.
/// </summary>
public interface ICheatDecision
{
    /// <summary>True when the push should flag the player.</summary>
    bool IsCheater(ProfileUser record, ProfileEvidence evidence);

    /// <summary>Why the rule flags this record: the rule and the values it saw, for the operator.</summary>
    string Why(ProfileUser record, ProfileEvidence evidence) => "cash rule";
}
