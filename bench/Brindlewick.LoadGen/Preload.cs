using System.Globalization;
using System.Text;

namespace Brindlewick.LoadGen;

/// <summary>Fills the store with players before measuring, as a server that has been live a while holds them.</summary>
internal static class Preload
{
    /// <summary>The secret of a stored player, made from its id so the clients can write its profile later.</summary>
    public static string SecretOf(string id) => "preload-secret-" + id;

    /// <summary>Stores <paramref name="count"/> profiles through the API and answers their ids.</summary>
    public static async Task<IReadOnlyList<string>> RunAsync(HttpClient http, int count)
    {
        var ids = Enumerable.Range(0, count)
            .Select(i => "pre-" + i.ToString("D8", CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..8])
            .ToArray();
        await Parallel.ForEachAsync(ids, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (id, token) =>
        {
            var body = string.Create(CultureInfo.InvariantCulture, $$"""
                {"id":"{{id}}","email":"","timeLogin":"03/05/2024 9:07:03","timeLogout":"03/05/2024 13:05:09 PM","cash":100,"gold":1000,"level":7,"cheater":false,"timefirstopen":"03/01/2024 10:00:00","historyWithdraw":[]}
                """);
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await http.PutAsync($"User/{id}.json?auth={SecretOf(id)}", content, token);
            response.EnsureSuccessStatusCode();
        });
        return ids;
    }
}
