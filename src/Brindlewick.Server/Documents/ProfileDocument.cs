using System.Text.Json;

namespace Brindlewick.Server.Documents;

/// <summary>
/// Checks that a JSON value is a profile record: an object with exactly the game's members, each of its JSON kind.
/// </summary>
internal static class ProfileDocument
{
    private static readonly Dictionary<string, JsonValueKind> Members = new(StringComparer.Ordinal)
    {
        ["id"] = JsonValueKind.String,
        ["email"] = JsonValueKind.String,
        ["timeLogin"] = JsonValueKind.String,
        ["timeLogout"] = JsonValueKind.String,
        ["cash"] = JsonValueKind.Number,
        ["gold"] = JsonValueKind.Number,
        ["level"] = JsonValueKind.Number,
        ["cheater"] = JsonValueKind.True,
        ["timefirstopen"] = JsonValueKind.String,
        ["historyWithdraw"] = JsonValueKind.Array,
    };

    /// <summary>The member that says why the flag was raised; newer games write it, older records lack it.</summary>
    public const string CheatReasonMember = "cheatReason";

    /// <summary>The longest reason kept, in characters.</summary>
    public const int MaxCheatReasonLength = 500;

    /// <summary>Reads a profile, or gives the reason it is not one.</summary>
    public static bool TryRead(JsonElement root, out Profile profile, out string error)
    {
        profile = null!;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "A profile must be a JSON object.";
            return false;
        }

        var seen = 0;
        var cheatReason = "";
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name == CheatReasonMember)
            {
                if (member.Value.ValueKind != JsonValueKind.String || member.Value.GetString()!.Length > MaxCheatReasonLength)
                {
                    error = $"The profile member \"{CheatReasonMember}\" must be a text of at most {MaxCheatReasonLength} characters.";
                    return false;
                }

                cheatReason = member.Value.GetString()!;
                continue;
            }

            if (!Members.TryGetValue(member.Name, out var kind))
            {
                error = $"A profile has no member \"{member.Name}\".";
                return false;
            }

            if (!HasKind(member.Value, kind))
            {
                error = $"The profile member \"{member.Name}\" must be {Describe(kind)}.";
                return false;
            }

            seen++;
        }

        if (seen != Members.Count)
        {
            var missing = Members.Keys.First(name => !root.TryGetProperty(name, out _));
            error = $"The profile member \"{missing}\" is missing.";
            return false;
        }

        if (!IsSingle(root.GetProperty("cash")) || !IsSingle(root.GetProperty("gold")))
        {
            error = "The profile's cash and gold must be finite numbers.";
            return false;
        }

        if (!root.GetProperty("level").TryGetInt32(out _))
        {
            error = "The profile member \"level\" must be a 32-bit integer.";
            return false;
        }

        var history = new List<ProfileEntry>();
        foreach (var item in root.GetProperty("historyWithdraw").EnumerateArray())
        {
            if (!TryReadEntry(item, out var entry))
            {
                error = "Each withdraw history entry must be an object with the text \"timeWithdraw\" " +
                        "and a positive, finite \"cashWithdraw\".";
                return false;
            }

            history.Add(entry);
        }

        profile = new Profile(
            root.GetProperty("id").GetString()!,
            root.GetProperty("email").GetString()!,
            root.GetProperty("cheater").GetBoolean(),
            root.GetProperty("cash").GetDouble(),
            history)
        {
            CheatReason = cheatReason,
        };
        error = "";
        return true;
    }

    /// <summary>Reads a profile that the store already accepted once.</summary>
    public static Profile ReadStored(string json)
    {
        using var document = JsonDocument.Parse(json);
        return TryRead(document.RootElement, out var profile, out var error)
            ? profile
            : throw new InvalidDataException("A stored profile no longer reads as a profile: " + error);
    }

    private static bool TryReadEntry(JsonElement item, out ProfileEntry entry)
    {
        entry = null!;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        string? time = null;
        double? cash = null;
        var count = 0;
        foreach (var member in item.EnumerateObject())
        {
            count++;
            if (member.Name == "timeWithdraw" && member.Value.ValueKind == JsonValueKind.String)
            {
                time = member.Value.GetString();
            }
            else if (member.Name == "cashWithdraw" && IsSingle(member.Value))
            {
                cash = member.Value.GetDouble();
            }
            else
            {
                return false;
            }
        }

        if (count != 2 || time is null || cash is not > 0)
        {
            return false;
        }

        entry = new ProfileEntry(time, cash.Value);
        return true;
    }

    // The game keeps money in single-precision floats, so a value beyond their range cannot be the game's.
    private static bool IsSingle(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) &&
        double.IsFinite(number) && Math.Abs(number) <= float.MaxValue;

    private static bool HasKind(JsonElement value, JsonValueKind kind) => kind == JsonValueKind.True
        ? value.ValueKind is JsonValueKind.True or JsonValueKind.False
        : value.ValueKind == kind;

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True => "true or false",
        JsonValueKind.Array => "an array",
        _ => kind.ToString(),
    };
}
