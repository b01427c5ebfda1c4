using System.Text.Json;

namespace Brindlewick.Game;

/// <summary>One of the player's withdrawal requests as the backend reports it, with the operator's outcome.</summary>
/// <param name="Number">The backend's number of the request.</param>
/// <param name="TimeWithdraw">The stamp the game wrote when it asked.</param>
/// <param name="Cash">The amount in cash units.</param>
/// <param name="Status">"pending", "paid" or "rejected".</param>
/// <param name="Reason">The operator's reason, or empty.</param>
/// <param name="Returned">Whether a rejection gave the cash back.</param>
public sealed record WithdrawalRequest(long Number, string TimeWithdraw, float Cash, string Status, string Reason, bool Returned)
{
    /// <summary>Still waiting for the operator.</summary>
    public bool Pending => Status == "pending";

    /// <summary>
    /// Reads the backend's view of the requests, <c>{"requests":[…],"credits":[{"number":n,"cash":c},…]}</c>; false for
    /// anything else (a device without requests answers null, which reads as none).
    /// </summary>
    public static bool TryReadView(byte[] body, out List<WithdrawalRequest> requests, out List<(long Number, float Cash)> credits)
    {
        requests = [];
        credits = [];
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return true;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("requests", out var list) || list.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("credits", out var given) || given.ValueKind != JsonValueKind.Array) return false;
            foreach (var r in list.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.Object || !Long(r, "number", out var n) || !Amount(r, "cashWithdraw", out var cash)
                    || !r.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.String) return false;
                var reason = r.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString()! : "";
                var time = r.TryGetProperty("timeWithdraw", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                var returned = r.TryGetProperty("returned", out var back) && back.ValueKind == JsonValueKind.True;
                requests.Add(new WithdrawalRequest(n, time, cash, status.GetString()!, reason, returned));
            }
            foreach (var c in given.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !Long(c, "number", out var n) || !Amount(c, "cash", out var cash)) return false;
                credits.Add((n, cash));
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Long(JsonElement o, string name, out long value)
    {
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value) && value > 0;
    }

    private static bool Amount(JsonElement o, string name, out float value)
    {
        value = 0;
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
        if (!double.IsFinite(d) || d <= 0 || d > float.MaxValue) return false;
        value = (float)d;
        return true;
    }
}
