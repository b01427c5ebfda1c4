/*
 * Turns profile records into JSON and back, checking kinds, number ranges and history entries on
 * the way in. The game's side writes from and reads into its own single-precision class, while the
 * element reader yields a record that keeps double precision. The byte reader parses, delegates to
 * the element reader in the lenient mode, compares the device id and only then converts. A table
 * of member names and kinds drives both modes of checking, and the first failed check ends the
 * read with its error text.
 */
using System.Text.Json;

namespace Brindlewick.Contracts;

/// <summary>The JSON form of the profile record (and of the withdraw record, which has its shape): one writer, one reader.</summary>
public static class ProfileJson
{
    /// <summary>
    /// The kind True stands for either boolean, because JSON has separate kinds for true and false;
    /// HasKind and Describe both rely on this. The optional cheat reason is left out, since the
    /// lenient mode demands every name listed here. A new required member needs an entry here, a
    /// line in Write and an argument where the record is built.
    /// </summary>
    private static readonly Dictionary<string, JsonValueKind> Kinds = new(StringComparer.Ordinal)
    {
        [ProfileMembers.Id] = JsonValueKind.String,
        [ProfileMembers.Email] = JsonValueKind.String,
        [ProfileMembers.TimeLogin] = JsonValueKind.String,
        [ProfileMembers.TimeLogout] = JsonValueKind.String,
        [ProfileMembers.Cash] = JsonValueKind.Number,
        [ProfileMembers.Gold] = JsonValueKind.Number,
        [ProfileMembers.Level] = JsonValueKind.Number,
        [ProfileMembers.Cheater] = JsonValueKind.True,
        [ProfileMembers.TimeFirstOpen] = JsonValueKind.String,
        [ProfileMembers.HistoryWithdraw] = JsonValueKind.Array,
    };

    /// <summary>The record as a JSON object, members in the order of <see cref="ProfileMembers.InOrder"/>.</summary>
    public static byte[] Write(ProfileUser u)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending bytes into the buffer;
        // copying the buffer before that could return truncated JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(ProfileMembers.Id, u.id);
            json.WriteString(ProfileMembers.Email, u.email);
            json.WriteString(ProfileMembers.TimeLogin, u.timeLogin);
            json.WriteString(ProfileMembers.TimeLogout, u.timeLogout);
            // Utf8JsonWriter throws on NaN and infinity, so each float passes through Finite
            // first.
            json.WriteNumber(ProfileMembers.Cash, Finite(u.cash));
            json.WriteNumber(ProfileMembers.Gold, Finite(u.gold));
            json.WriteNumber(ProfileMembers.Level, u.level);
            json.WriteBoolean(ProfileMembers.Cheater, u.cheater);
            json.WriteString(ProfileMembers.TimeFirstOpen, u.timefirstopen);
            json.WriteStartArray(ProfileMembers.HistoryWithdraw);
            // Entries go out in list order, so the oldest-first order of the history survives the
            // round trip.
            foreach (var h in u.historyWithdraw)
            {
                json.WriteStartObject();
                json.WriteString(ProfileMembers.TimeWithdraw, h.timeWithdraw);
                json.WriteNumber(ProfileMembers.CashWithdraw, Finite(h.cashWithdraw));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            // Only a flagged record says why, so every other record keeps the exact form it always had.
            if (u.cheatReason.Length > 0)
                json.WriteString(ProfileMembers.CheatReason, u.cheatReason.Length > ProfileMembers.MaxCheatReasonLength
                    ? u.cheatReason[..ProfileMembers.MaxCheatReasonLength] : u.cheatReason);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads an answer the way the game takes it: true with null for the JSON null of a device without a record,
    /// true with the record for a well-formed record of <paramref name="deviceId"/>, false for anything else.
    /// </summary>
    public static bool TryRead(byte[] body, string deviceId, out ProfileUser? record)
    {
        // Set before parsing, so the JSON null path returns true with a null record. Callers must
        // therefore test both the result and the record.
        record = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Null) return true;
            // The lenient mode lets members this version does not know pass. The id comparison is
            // ordinal, so an otherwise valid record of another device, or one whose id differs
            // only in case, reads as false.
            if (!TryRead(doc.RootElement, ProfileCheck.Members, out var read, out _) || read.Id != deviceId) return false;
            record = ProfileUser.From(read);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads a record, or gives the reason it is not one.</summary>
    public static bool TryRead(JsonElement root, ProfileCheck check, out ProfileRecord record, out string error)
    {
        // On a false result the record stays null despite its non-nullable type; only the error
        // text is usable then.
        record = null!;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "A profile must be a JSON object.";
            return false;
        }

        // The strict mode walks the members that are present, which is how it can refuse an
        // unknown name; the lenient mode below walks the table instead and never looks at extras.
        if (check == ProfileCheck.Exact)
        {
            var seen = 0;
            var reasons = 0;
            foreach (var member in root.EnumerateObject())
            {
                // Being optional, the reason is kept out of the count of required members and may
                // appear at most once. Its kind and length are checked further down, for both
                // modes.
                if (member.Name == ProfileMembers.CheatReason)
                {
                    if (++reasons > 1)
                    {
                        error = "A profile names a member more than once.";
                        return false;
                    }

                    continue;
                }

                if (!Kinds.TryGetValue(member.Name, out var kind))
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

            if (seen != Kinds.Count)
            {
                var missing = Kinds.Keys.FirstOrDefault(name => !root.TryGetProperty(name, out _));
                error = missing is null
                    ? "A profile names a member more than once."
                    : $"The profile member \"{missing}\" is missing.";
                return false;
            }
        }
        else
        {
            foreach (var (name, kind) in Kinds)
            {
                if (!root.TryGetProperty(name, out var value))
                {
                    error = $"The profile member \"{name}\" is missing.";
                    return false;
                }

                if (!HasKind(value, kind))
                {
                    error = $"The profile member \"{name}\" must be {Describe(kind)}.";
                    return false;
                }
            }
        }

        // Checked in both modes, so the later narrowing to float cannot overflow: 1e39 is refused
        // because float ends near 3.4e38. Negative and zero balances pass.
        if (!IsSingle(root.GetProperty(ProfileMembers.Cash)) || !IsSingle(root.GetProperty(ProfileMembers.Gold)))
        {
            error = "The profile's cash and gold must be finite numbers.";
            return false;
        }

        // Having the kind Number is not enough: 2.5 and 3000000000 both fail here. Negative levels
        // are let through.
        if (!root.GetProperty(ProfileMembers.Level).TryGetInt32(out var level))
        {
            error = "The profile member \"level\" must be a 32-bit integer.";
            return false;
        }

        var cheatReason = "";
        if (root.TryGetProperty(ProfileMembers.CheatReason, out var why))
        {
            // A JSON null is refused, as only an absent member reads as an empty reason. A text of
            // 500 characters passes and one of 501 fails, matching the length at which Write cuts.
            if (why.ValueKind != JsonValueKind.String || why.GetString()!.Length > ProfileMembers.MaxCheatReasonLength)
            {
                error = $"The profile member \"{ProfileMembers.CheatReason}\" must be a text of at most " +
                        $"{ProfileMembers.MaxCheatReasonLength} characters.";
                return false;
            }

            cheatReason = why.GetString()!;
        }

        var history = new List<WithdrawEntry>();
        foreach (var item in root.GetProperty(ProfileMembers.HistoryWithdraw).EnumerateArray())
        {
            // One bad entry refuses the whole record instead of being skipped, which would shift
            // the positions of the entries after it.
            if (!TryReadEntry(item, check, out var entry))
            {
                error = "Each withdraw history entry must be an object with the text \"timeWithdraw\" " +
                        "and a positive, finite \"cashWithdraw\".";
                return false;
            }

            history.Add(entry);
        }

        // Built only after the checks above, so the values need no further range tests. Amounts
        // stay doubles here; ProfileUser.From does the narrowing.
        record = new ProfileRecord(
            root.GetProperty(ProfileMembers.Id).GetString()!,
            root.GetProperty(ProfileMembers.Email).GetString()!,
            root.GetProperty(ProfileMembers.TimeLogin).GetString()!,
            root.GetProperty(ProfileMembers.TimeLogout).GetString()!,
            root.GetProperty(ProfileMembers.Cash).GetDouble(),
            root.GetProperty(ProfileMembers.Gold).GetDouble(),
            level,
            root.GetProperty(ProfileMembers.Cheater).GetBoolean(),
            root.GetProperty(ProfileMembers.TimeFirstOpen).GetString()!,
            history)
        {
            CheatReason = cheatReason,
        };
        error = "";
        return true;
    }

    /// <summary>
    /// Reads one history entry, leaving it null on failure; the caller supplies the error text.
    /// </summary>
    private static bool TryReadEntry(JsonElement item, ProfileCheck check, out WithdrawEntry entry)
    {
        entry = null!;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        // The lenient mode looks up the two members by name, ignoring extras, and accepts a zero
        // or negative amount as long as it fits a float.
        if (check != ProfileCheck.Exact)
        {
            if (!item.TryGetProperty(ProfileMembers.TimeWithdraw, out var t) || t.ValueKind != JsonValueKind.String ||
                !item.TryGetProperty(ProfileMembers.CashWithdraw, out var c) || !IsSingle(c))
            {
                return false;
            }

            entry = new WithdrawEntry(t.GetString()!, c.GetDouble());
            return true;
        }

        // Null means not seen yet, which lets the final test tell an absent amount from one of 0.
        string? time = null;
        double? cash = null;
        var count = 0;
        foreach (var member in item.EnumerateObject())
        {
            count++;
            if (member.Name == ProfileMembers.TimeWithdraw && member.Value.ValueKind == JsonValueKind.String)
            {
                time = member.Value.GetString();
            }
            else if (member.Name == ProfileMembers.CashWithdraw && IsSingle(member.Value))
            {
                cash = member.Value.GetDouble();
            }
            else
            {
                return false;
            }
        }

        // Two members with both values set means each came exactly once: two stamps give a count
        // of 2 but no cash, and a repeated amount gives 3. The pattern on cash also matches null,
        // so absent, zero and negative amounts all fail.
        if (count != 2 || time is null || cash is not > 0)
        {
            return false;
        }

        entry = new WithdrawEntry(time, cash.Value);
        return true;
    }

    // The game keeps money in single-precision floats, so a value beyond their range cannot be the game's.
    private static bool IsSingle(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) &&
        double.IsFinite(number) && Math.Abs(number) <= float.MaxValue;

    /// <summary>
    /// True in the table accepts both booleans; other kinds must match exactly, so a JSON null
    /// never passes for a text.
    /// </summary>
    private static bool HasKind(JsonElement value, JsonValueKind kind) => kind == JsonValueKind.True
        ? value.ValueKind is JsonValueKind.True or JsonValueKind.False
        : value.ValueKind == kind;

    /// <summary>
    /// Words a kind for the error messages, with True again meaning either boolean. A kind added to
    /// the table without a case here shows its enum name.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True => "true or false",
        JsonValueKind.Array => "an array",
        _ => kind.ToString(),
    };

    // The backend refuses numbers that are not finite; a broken amount is sent as 0 rather than losing the push.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
