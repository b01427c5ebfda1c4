using System.Text.Json;

namespace Brindlewick.Server.Documents;

/// <summary>
/// Checks the remote configuration document: an object whose "hide_version" and "uid_cash_out" are texts, so an
/// operator's typo cannot hand every game a switch it cannot read. Further members are kept for later switches.
/// </summary>
internal static class ConfigDocument
{
    /// <summary>Null when the value is a valid configuration, otherwise the reason.</summary>
    public static string? Check(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "The configuration must be a JSON object.";
        }

        foreach (var name in new[] { "hide_version", "uid_cash_out" })
        {
            if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            {
                return $"The configuration member \"{name}\" must be a text.";
            }
        }

        return null;
    }
}
