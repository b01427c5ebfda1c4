namespace Brindlewick.Contracts;

/// <summary>How strictly <see cref="ProfileJson.TryRead(System.Text.Json.JsonElement, ProfileCheck, out ProfileRecord, out string)"/> reads a record.</summary>
public enum ProfileCheck
{
    /// <summary>Every member present with its kind; further members and any entry amount are let through (the game reading an answer, the console reading what is stored).</summary>
    Members,

    /// <summary>Exactly the game's members and nothing else, entries of exactly two members with a positive amount (the server accepting a write).</summary>
    Exact,
}
