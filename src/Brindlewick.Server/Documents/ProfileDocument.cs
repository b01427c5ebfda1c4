using System.Text.Json;
using Brindlewick.Contracts;

namespace Brindlewick.Server.Documents;

/// <summary>
/// Checks that a JSON value is a profile record: an object with exactly the game's members, each of its JSON kind,
/// as the shared contract reads it.
/// </summary>
internal static class ProfileDocument
{
    /// <summary>Reads a profile, or gives the reason it is not one.</summary>
    public static bool TryRead(JsonElement root, out ProfileRecord profile, out string error) =>
        ProfileJson.TryRead(root, ProfileCheck.Exact, out profile, out error);

    /// <summary>Reads a profile that the store already accepted once.</summary>
    public static ProfileRecord ReadStored(string json)
    {
        using var document = JsonDocument.Parse(json);
        return TryRead(document.RootElement, out var profile, out var error)
            ? profile
            : throw new InvalidDataException("A stored profile no longer reads as a profile: " + error);
    }
}
