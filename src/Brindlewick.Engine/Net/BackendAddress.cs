using System.Net;

namespace Brindlewick.Engine.Net;

/// <summary>Checks a backend address given by the player or the operator.</summary>
public static class BackendAddress
{
    /// <summary>
    /// Reads an absolute http or https address and gives it a trailing slash. Plain http is accepted only for a
    /// loopback host, since the device secret travels with every request.
    /// </summary>
    public static bool TryParse(string text, out Uri address, out string error)
    {
        address = null!;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"the backend must be an absolute http or https address, not '{text}'";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            error = "the backend address must not carry a query, a fragment or a user name";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"plain http is only allowed on this machine (127.0.0.1, ::1, localhost); use https for {uri.Host}";
            return false;
        }
        var s = uri.GetLeftPart(UriPartial.Path);
        address = new Uri(s.EndsWith('/') ? s : s + "/");
        error = "";
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
