/*
 * Sends the tests' HTTP requests through one client and checks the answers. The request helpers
 * all end in a single private method, which puts a device's secret in the query string and an
 * operator's token in the Authorization header. The two static methods read a response, one
 * expecting success and the other a refusal. Paths are relative to the client's base address, so
 * the client must have one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Brindlewick.Server.Tests.Support;

/// <summary>Requests against a running server, as the game and the operator send them.</summary>
internal sealed class Api(HttpClient http)
{
    /// <summary>
    /// The fixtures and the child process start their servers with this same value, which is what
    /// makes the operator calls match.
    /// </summary>
    public const string OperatorToken = "operator-token-for-tests-4f9c2d-7b31e8a0";

    public HttpClient Http => http;

    public Task<HttpResponseMessage> GetAsync(string path, string? auth = null, string? bearer = null) =>
        SendAsync(HttpMethod.Get, path, null, auth, bearer);

    public Task<HttpResponseMessage> PutAsync(string path, string body, string? auth = null, string? bearer = null) =>
        SendAsync(HttpMethod.Put, path, body, auth, bearer);

    public Task<HttpResponseMessage> PutAsync(string path, JsonNode body, string? auth = null, string? bearer = null) =>
        SendAsync(HttpMethod.Put, path, body.ToJsonString(), auth, bearer);

    public Task<HttpResponseMessage> PostAsync(string path, string? body, string? bearer = null) =>
        SendAsync(HttpMethod.Post, path, body, null, bearer);

    public Task<HttpResponseMessage> DevicePostAsync(string path, string body, string auth) =>
        SendAsync(HttpMethod.Post, path, body, auth, null);

    public Task<HttpResponseMessage> OperatorGetAsync(string path) => GetAsync(path, bearer: OperatorToken);

    public Task<HttpResponseMessage> OperatorPutAsync(string path, string body) => PutAsync(path, body, bearer: OperatorToken);

    public Task<HttpResponseMessage> OperatorPostAsync(string path) => PostAsync(path, null, OperatorToken);

    /// <summary>The JSON body of a response that must have succeeded.</summary>
    public static async Task<JsonNode?> OkJsonAsync(HttpResponseMessage response)
    {
        // Read before the assertion, so that a failure shows what the server answered.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {text}");
        // Null when the body is the JSON literal null; an empty body throws instead.
        return JsonNode.Parse(text);
    }

    /// <summary>Asserts a refusal with its status and the short JSON error body.</summary>
    public static async Task AssertProblemAsync(HttpResponseMessage response, HttpStatusCode status)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"expected {(int)status}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var body = JsonNode.Parse(text)!;
        // The body repeats the status as a number, so a 404 must carry 404 there too.
        Assert.Equal((int)status, (int)body["status"]!);
    }

    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body, string? auth, string? bearer)
    {
        // The question mark is appended here, so a path must not bring its own query. Escaping
        // keeps reserved characters intact: User/x.json with the secret a+b becomes
        // User/x.json?auth=a%2Bb.
        var uri = auth is null ? path : $"{path}?auth={Uri.EscapeDataString(auth)}";
        var request = new HttpRequestMessage(method, uri);
        // Null sends no content at all, while an empty string still sends an empty body marked as
        // JSON.
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        return http.SendAsync(request);
    }
}
