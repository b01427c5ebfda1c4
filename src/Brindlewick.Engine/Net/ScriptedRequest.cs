using System.Text;

namespace Brindlewick.Engine.Net;

/// <summary>One request seen by <see cref="ScriptedBackend"/>.</summary>
public sealed record ScriptedRequest(string Method, string Target, byte[]? Body)
{
    /// <summary>The body as text, or null.</summary>
    public string? BodyText => Body is null ? null : Encoding.UTF8.GetString(Body);
}
