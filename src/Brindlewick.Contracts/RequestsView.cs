using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brindlewick.Contracts;

/// <summary>
/// The server's view of one device's withdrawal requests at <see cref="DocumentPaths.Requests"/>: each request with
/// the operator's outcome, and the cash given back that the device has not acknowledged yet. The device writes
/// <see cref="Acknowledgement"/> to the same path once it has applied and saved returned cash.
/// </summary>
/// <param name="Requests">The requests, oldest first.</param>
/// <param name="Credits">Cash returned and not yet acknowledged.</param>
public sealed record RequestsView(IReadOnlyList<RequestOutcome> Requests, IReadOnlyList<ReturnedCash> Credits)
{
    /// <summary>Array: the requests.</summary>
    public const string RequestsMember = "requests";

    /// <summary>Array: the returned cash not yet acknowledged.</summary>
    public const string CreditsMember = "credits";

    /// <summary>Array of request numbers in an acknowledgement.</summary>
    public const string AcknowledgedMember = "acknowledged";

    /// <summary>The most numbers one acknowledgement may carry.</summary>
    public const int MaxAcknowledged = 100;

    /// <summary>A device without requests.</summary>
    public static RequestsView None { get; } = new([], []);

    /// <summary>The view as JSON.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray(RequestsMember);
            foreach (var r in Requests)
            {
                json.WriteStartObject();
                json.WriteNumber(RequestOutcome.NumberMember, r.Number);
                json.WriteNumber(RequestOutcome.EntryMember, r.Entry);
                json.WriteString(ProfileMembers.TimeWithdraw, r.TimeWithdraw);
                json.WriteNumber(ProfileMembers.CashWithdraw, r.CashWithdraw);
                json.WriteString(RequestOutcome.StatusMember, r.Status);
                if (r.Reason is null) json.WriteNull(RequestOutcome.ReasonMember);
                else json.WriteString(RequestOutcome.ReasonMember, r.Reason);
                json.WriteBoolean(RequestOutcome.ReturnedMember, r.Returned);
                json.WriteString(RequestOutcome.RequestedAtMember, r.RequestedAt);
                if (r.DecidedAt is { } d) json.WriteString(RequestOutcome.DecidedAtMember, d);
                else json.WriteNull(RequestOutcome.DecidedAtMember);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray(CreditsMember);
            foreach (var c in Credits)
            {
                json.WriteStartObject();
                json.WriteNumber(RequestOutcome.NumberMember, c.Number);
                json.WriteNumber(ReturnedCash.CashMember, c.Cash);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a view; the JSON null of a device never seen reads as <see cref="None"/>; false for anything else.</summary>
    public static bool TryRead(byte[] body, out RequestsView view)
    {
        view = None;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return true;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(RequestsMember, out var list) || list.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty(CreditsMember, out var given) || given.ValueKind != JsonValueKind.Array) return false;
            var requests = new List<RequestOutcome>();
            foreach (var r in list.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.Object || !Positive(r, RequestOutcome.NumberMember, out var n)
                    || !Amount(r, ProfileMembers.CashWithdraw, out var cash) || !Text(r, RequestOutcome.StatusMember, out var status)) return false;
                Text(r, ProfileMembers.TimeWithdraw, out var time);
                var reason = Text(r, RequestOutcome.ReasonMember, out var why) ? why : null;
                var entry = r.TryGetProperty(RequestOutcome.EntryMember, out var e) && e.TryGetInt32(out var i) ? i : 0;
                var returned = r.TryGetProperty(RequestOutcome.ReturnedMember, out var back) && back.ValueKind == JsonValueKind.True;
                var requestedAt = Time(r, RequestOutcome.RequestedAtMember) ?? DateTimeOffset.MinValue;
                requests.Add(new RequestOutcome(n, entry, time, cash, status, reason, returned, requestedAt, Time(r, RequestOutcome.DecidedAtMember)));
            }
            var credits = new List<ReturnedCash>();
            foreach (var c in given.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !Positive(c, RequestOutcome.NumberMember, out var n)
                    || !Amount(c, ReturnedCash.CashMember, out var cash)) return false;
                credits.Add(new ReturnedCash(n, cash));
            }
            view = new RequestsView(requests, credits);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The body that acknowledges the returned cash of <paramref name="numbers"/>.</summary>
    public static byte[] Acknowledgement(IEnumerable<long> numbers) => Encoding.UTF8.GetBytes(
        "{\"" + AcknowledgedMember + "\":[" + string.Join(",", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))) + "]}");

    /// <summary>Reads an acknowledgement: exactly one member holding 0 to <see cref="MaxAcknowledged"/> positive numbers; null otherwise.</summary>
    public static IReadOnlyList<long>? ReadAcknowledgement(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(AcknowledgedMember, out var list) ||
            list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxAcknowledged ||
            root.EnumerateObject().Count() != 1)
        {
            return null;
        }

        var numbers = new List<long>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out var n) || n <= 0) return null;
            numbers.Add(n);
        }
        return numbers;
    }

    private static bool Text(JsonElement o, string name, out string value)
    {
        value = "";
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString()!;
        return true;
    }

    private static bool Positive(JsonElement o, string name, out long value)
    {
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value) && value > 0;
    }

    private static bool Amount(JsonElement o, string name, out double value)
    {
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value)
               && double.IsFinite(value) && value > 0 && value <= float.MaxValue;
    }

    private static DateTimeOffset? Time(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.TryGetDateTimeOffset(out var t) ? t : null;
}

/// <summary>One withdrawal request with the operator's outcome.</summary>
/// <param name="Number">The server's number of the request.</param>
/// <param name="Entry">The 0-based position of its entry in the device's history.</param>
/// <param name="TimeWithdraw">The stamp the game wrote.</param>
/// <param name="CashWithdraw">The amount in cash units.</param>
/// <param name="Status"><see cref="Pending"/>, <see cref="Paid"/> or <see cref="Rejected"/>.</param>
/// <param name="Reason">The operator's reason, or null.</param>
/// <param name="Returned">Whether a rejection gave the cash back.</param>
/// <param name="RequestedAt">When the server received it (UTC).</param>
/// <param name="DecidedAt">When the operator decided (UTC), or null.</param>
public sealed record RequestOutcome(
    long Number, int Entry, string TimeWithdraw, double CashWithdraw, string Status, string? Reason, bool Returned,
    DateTimeOffset RequestedAt, DateTimeOffset? DecidedAt)
{
    /// <summary>Number: the request's number.</summary>
    public const string NumberMember = "number";

    /// <summary>Whole number: the entry's position.</summary>
    public const string EntryMember = "entry";

    /// <summary>Text: the status.</summary>
    public const string StatusMember = "status";

    /// <summary>Text or null: the operator's reason.</summary>
    public const string ReasonMember = "reason";

    /// <summary>True or false: the cash was given back.</summary>
    public const string ReturnedMember = "returned";

    /// <summary>ISO 8601 text: when the server received it.</summary>
    public const string RequestedAtMember = "requestedAt";

    /// <summary>ISO 8601 text or null: when the operator decided.</summary>
    public const string DecidedAtMember = "decidedAt";

    /// <summary>Waiting for the operator.</summary>
    public const string Pending = "pending";

    /// <summary>Paid out.</summary>
    public const string Paid = "paid";

    /// <summary>Refused, with or without the cash given back.</summary>
    public const string Rejected = "rejected";

    /// <summary>Still waiting for the operator.</summary>
    public bool IsPending => Status == Pending;
}

/// <summary>Cash the operator gave back with a rejection, not yet acknowledged by the device.</summary>
/// <param name="Number">The request it belonged to.</param>
/// <param name="Cash">The amount in cash units.</param>
public sealed record ReturnedCash(long Number, double Cash)
{
    /// <summary>Number: the amount.</summary>
    public const string CashMember = "cash";
}
