using System.Text.Json;
using System.Text.Json.Serialization;
using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Withdrawals;

/// <summary>
/// What a device reads of its own withdrawal requests at <c>Requests/{id}</c>: each request with its outcome, and
/// the cash given back that the game has not acknowledged yet. The device acknowledges a return by writing
/// <c>{"acknowledged":[number,…]}</c> to the same path once it has applied and saved it; a return is listed until then.
/// </summary>
internal sealed record DeviceRequests(
    [property: JsonPropertyName("requests")] IReadOnlyList<DeviceRequest> Requests,
    [property: JsonPropertyName("credits")] IReadOnlyList<DeviceCredit> Credits)
{
    /// <summary>The most numbers one acknowledgement may carry.</summary>
    public const int MaxAcknowledged = 100;

    private static readonly JsonSerializerOptions Options = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    /// <summary>The view of a device's requests.</summary>
    public static DeviceRequests Of(IReadOnlyList<WithdrawalRequest> requests) => new(
        requests.Select(r => new DeviceRequest(
            r.Number, r.Entry, r.TimeWithdraw, r.CashWithdraw, r.Status, r.Reason, r.Returned, r.RequestedAt, r.DecidedAt)).ToList(),
        requests.Where(r => r.ReturnOutstanding).Select(r => new DeviceCredit(r.Number, r.CashWithdraw)).ToList());

    /// <summary>The view as JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads an acknowledgement body; null when it is not one.</summary>
    public static IReadOnlyList<long>? ReadAcknowledgement(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("acknowledged", out var list) ||
            list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxAcknowledged ||
            root.EnumerateObject().Count() != 1)
        {
            return null;
        }

        var numbers = new List<long>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out var n) || n <= 0)
            {
                return null;
            }

            numbers.Add(n);
        }

        return numbers;
    }
}

/// <summary>One request as its device sees it.</summary>
internal sealed record DeviceRequest(
    [property: JsonPropertyName("number")] long Number,
    [property: JsonPropertyName("entry")] int Entry,
    [property: JsonPropertyName("timeWithdraw")] string TimeWithdraw,
    [property: JsonPropertyName("cashWithdraw")] double CashWithdraw,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("reason")] string? Reason,
    [property: JsonPropertyName("returned")] bool Returned,
    [property: JsonPropertyName("requestedAt")] DateTimeOffset RequestedAt,
    [property: JsonPropertyName("decidedAt")] DateTimeOffset? DecidedAt);

/// <summary>Cash given back to a device and not yet acknowledged by it.</summary>
internal sealed record DeviceCredit(
    [property: JsonPropertyName("number")] long Number,
    [property: JsonPropertyName("cash")] double Cash);
