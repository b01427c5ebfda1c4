using Brindlewick.Contracts;

namespace Brindlewick.Server.Documents;

/// <summary>A validated document path such as <c>User/abc</c> (the request path without "/" and ".json").</summary>
internal sealed class DocumentPath
{
    /// <summary>The most segments a path may have.</summary>
    public const int MaxSegments = 8;

    /// <summary>The longest segment, in characters.</summary>
    public const int MaxSegmentLength = 64;

    private DocumentPath(string key, DocumentKind kind, string? deviceId)
    {
        Key = key;
        Kind = kind;
        DeviceId = deviceId;
    }

    /// <summary>The path as stored, segments joined by "/".</summary>
    public string Key { get; }

    /// <summary>Who may read and write the document.</summary>
    public DocumentKind Kind { get; }

    /// <summary>The device id of a profile, withdraw record or requests view; null for other kinds.</summary>
    public string? DeviceId { get; }

    /// <summary>For a device document, the path of the same device's other document.</summary>
    public string? SiblingKey => Kind switch
    {
        DocumentKind.Profile => DocumentPaths.Withdraw(DeviceId!),
        DocumentKind.Withdraw or DocumentKind.Requests => DocumentPaths.User(DeviceId!),
        _ => null,
    };

    /// <summary>Reads a request path like <c>/User/abc.json</c>; null when it is not a valid document path.</summary>
    public static DocumentPath? FromRequestPath(string? requestPath)
    {
        const string suffix = ".json";
        if (requestPath is null || requestPath.Length < 2 || requestPath[0] != '/' ||
            !requestPath.EndsWith(suffix, StringComparison.Ordinal))
        {
            return null;
        }

        var key = requestPath[1..^suffix.Length];
        var segments = key.Split('/');
        if (segments.Length > MaxSegments || !segments.All(IsSegment))
        {
            return null;
        }

        return segments switch
        {
            [DocumentPaths.UserFolder, var id] => new DocumentPath(key, DocumentKind.Profile, id),
            [DocumentPaths.WithdrawFolder, var id] => new DocumentPath(key, DocumentKind.Withdraw, id),
            [DocumentPaths.RequestsFolder, var id] => new DocumentPath(key, DocumentKind.Requests, id),
            [DocumentPaths.Config] => new DocumentPath(key, DocumentKind.Config, null),
            _ => new DocumentPath(key, DocumentKind.Operator, null),
        };
    }

    /// <summary>Whether a text is one path segment: 1 to 64 ASCII letters, digits, '-' or '_'.</summary>
    public static bool IsSegment(string segment) =>
        segment.Length is >= 1 and <= MaxSegmentLength &&
        segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
