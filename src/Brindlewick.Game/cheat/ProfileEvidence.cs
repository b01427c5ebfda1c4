namespace Brindlewick.Game;

/// <summary>
/// The spans a push measures, or null where a stamp is missing, unreadable or later than the logout stamp:
/// such a span is no evidence of time played.
/// </summary>
/// <param name="SinceFirstOpen">From the first-open stamp to this push.</param>
/// <param name="SinceLogin">From this launch's login stamp to this push.</param>
public readonly record struct ProfileEvidence(TimeSpan? SinceFirstOpen, TimeSpan? SinceLogin);
