/*
 * Builds profile documents with fixed defaults, which a test changes through the arguments of New
 * or through With.
 */
using System.Text.Json.Nodes;

namespace Brindlewick.Server.Tests.Support;

/// <summary>Profile documents in the game's JSON form.</summary>
internal static class Profiles
{
    /// <summary>
    /// The history pairs become historyWithdraw in the order given; without any, the key is still
    /// there with an empty array.
    /// </summary>
    public static JsonObject New(
        string id, double cash = 1500.5, bool cheater = false, string email = "", params (string Time, double Cash)[] history) =>
        new()
        {
            ["id"] = id,
            ["email"] = email,
            ["timeLogin"] = "03/05/2024 9:07:03",
            ["timeLogout"] = "03/05/2024 13:05:09 PM",
            ["cash"] = cash,
            ["gold"] = 120000.0,
            ["level"] = 4,
            ["cheater"] = cheater,
            ["timefirstopen"] = "03/01/2024 10:00:00",
            ["historyWithdraw"] = new JsonArray(history
                .Select(h => (JsonNode)new JsonObject { ["timeWithdraw"] = h.Time, ["cashWithdraw"] = h.Cash })
                .ToArray()),
        };

    /// <summary>A profile changed by <paramref name="change"/>, the original left as it was.</summary>
    public static JsonObject With(this JsonObject profile, Action<JsonObject> change)
    {
        // A deep copy, so even a change to an entry inside historyWithdraw stays out of the
        // profile passed in.
        var copy = (JsonObject)profile.DeepClone();
        change(copy);
        return copy;
    }
}
