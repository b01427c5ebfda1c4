using System.Net;

namespace Brindlewick.Server.Http;

/// <summary>Who sent a request, as the limits count clients.</summary>
internal static class ClientAddress
{
    /// <summary>The client's address; an IPv4 address mapped into IPv6 reads as IPv4, so both forms share a bucket.</summary>
    public static IPAddress Of(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }
}
