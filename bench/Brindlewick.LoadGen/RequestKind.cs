namespace Brindlewick.LoadGen;

/// <summary>The requests of the game's traffic mix.</summary>
internal enum RequestKind
{
    /// <summary>The profile fetch at each launch.</summary>
    ProfileGet,

    /// <summary>A profile push.</summary>
    ProfilePut,

    /// <summary>The withdraw record written at a withdrawal.</summary>
    WithdrawPut,

    /// <summary>A batch of analytics events.</summary>
    EventBatch,
}
