/*
 * Feeds address texts to BackendAddress.TryParse and checks both outcomes: a normalised Uri, or a
 * refusal whose error text names the reason.
 */
using Brindlewick.Engine.Net;

namespace Brindlewick.Engine.Tests.Net;

/// <summary>Plain http is taken only for this machine; the secret must never cross a network in the clear.</summary>
public sealed class BackendAddressTests
{
    /// <summary>
    /// The slash matters when paths are resolved against the address: without it, "User/x" would
    /// replace "base" instead of going below it. Surrounding spaces are dropped and the host is put
    /// in lower case.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8787", "http://127.0.0.1:8787/")]
    [InlineData("http://localhost:8787/base", "http://localhost:8787/base/")]
    [InlineData("http://[::1]:8787/", "http://[::1]:8787/")]
    [InlineData("http://LOCALHOST:1", "http://localhost:1/")]
    [InlineData("https://game.example.org", "https://game.example.org/")]
    [InlineData(" https://game.example.org/api/ ", "https://game.example.org/api/")]
    public void AcceptedAddressesGetATrailingSlash(string text, string expected)
    {
        Assert.True(BackendAddress.TryParse(text, out var uri, out var error), error);
        Assert.Equal(expected, uri.AbsoluteUri);
    }

    /// <summary>
    /// "127.0.0.1.example.org" only begins like a loopback address, so the host must be judged as a
    /// whole. An address without a scheme, a query or user details are each refused for a reason of
    /// their own.
    /// </summary>
    [Theory]
    [InlineData("http://game.example.org", "https")]
    [InlineData("http://game.example.net:8787", "https")]
    [InlineData("http://127.0.0.1.example.org", "https")]
    [InlineData("ftp://127.0.0.1", "absolute http or https")]
    [InlineData("127.0.0.1:8787", "absolute http or https")]
    [InlineData("", "absolute http or https")]
    [InlineData("https://game.example.org/?auth=x", "query")]
    [InlineData("https://user:pw@game.example.org/", "user")]
    public void RefusedAddressesSayWhy(string text, string reason)
    {
        Assert.False(BackendAddress.TryParse(text, out _, out var error));
        Assert.Contains(reason, error);
    }
}
