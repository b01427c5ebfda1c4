namespace Brindlewick.Game;

/// <summary>Content that the game cannot run with (a missing or malformed table); the message names the file.</summary>
public sealed class ContentError(string message) : Exception(message);
