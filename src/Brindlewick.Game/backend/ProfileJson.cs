using System.Text.Json;

namespace Brindlewick.Game;

/// <summary>The JSON form of the profile record, written and read with every member checked.</summary>
public static class ProfileJson
{
    /// <summary>The record as a JSON object, members in declaration order.</summary>
    public static byte[] Write(ProfileUser u)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", u.id);
            json.WriteString("email", u.email);
            json.WriteString("timeLogin", u.timeLogin);
            json.WriteString("timeLogout", u.timeLogout);
            json.WriteNumber("cash", Finite(u.cash));
            json.WriteNumber("gold", Finite(u.gold));
            json.WriteNumber("level", u.level);
            json.WriteBoolean("cheater", u.cheater);
            json.WriteString("timefirstopen", u.timefirstopen);
            json.WriteStartArray("historyWithdraw");
            foreach (var h in u.historyWithdraw)
            {
                json.WriteStartObject();
                json.WriteString("timeWithdraw", h.timeWithdraw);
                json.WriteNumber("cashWithdraw", Finite(h.cashWithdraw));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads an answer: true with null for the JSON null of a device without a record, true with the record for
    /// a well-formed record of <paramref name="deviceId"/>, false for anything else.
    /// </summary>
    public static bool TryRead(byte[] body, string deviceId, out ProfileUser? record)
    {
        record = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var r = doc.RootElement;
            if (r.ValueKind == JsonValueKind.Null) return true;
            if (r.ValueKind != JsonValueKind.Object) return false;
            var u = new ProfileUser();
            if (!Text(r, "id", out u.id) || u.id != deviceId
                || !Text(r, "email", out u.email) || !Text(r, "timeLogin", out u.timeLogin)
                || !Text(r, "timeLogout", out u.timeLogout) || !Text(r, "timefirstopen", out u.timefirstopen)
                || !Number(r, "cash", out u.cash) || !Number(r, "gold", out u.gold)
                || !r.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.Number || !level.TryGetInt32(out u.level)
                || !r.TryGetProperty("cheater", out var cheater) || cheater.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
                || !r.TryGetProperty("historyWithdraw", out var history) || history.ValueKind != JsonValueKind.Array)
                return false;
            u.cheater = cheater.GetBoolean();
            foreach (var e in history.EnumerateArray())
            {
                var h = new HistoryWithdraw();
                if (e.ValueKind != JsonValueKind.Object || !Text(e, "timeWithdraw", out h.timeWithdraw)
                    || !Number(e, "cashWithdraw", out h.cashWithdraw)) return false;
                u.historyWithdraw.Add(h);
            }
            record = u;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Text(JsonElement o, string name, out string value)
    {
        value = "";
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString()!;
        return true;
    }

    private static bool Number(JsonElement o, string name, out float value)
    {
        value = 0;
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    // The backend refuses numbers that are not finite; a broken amount is sent as 0 rather than losing the push.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
