using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Http;

/// <summary>Reads a request body as JSON within the server's size and depth limits.</summary>
internal static class JsonBody
{
    /// <summary>The largest accepted body, in bytes (64 KiB).</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The deepest accepted nesting of arrays and objects.</summary>
    public const int MaxDepth = 16;

    private const string BadTextMessage = "A text in the body is not valid UTF-8 or holds a lone surrogate.";

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        // Two members of one name would let the stored copy and the checked copy disagree.
        AllowDuplicateProperties = false,
    };

    /// <summary>The parsed body, or the problem that refuses it; the caller disposes the document.</summary>
    public static async Task<(JsonDocument? Document, ProblemHttpResult? Problem)> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBytes)
        {
            return (null, TooLargeProblem());
        }

        var buffer = ArrayPool<byte>.Shared.Rent(MaxBytes + 1);
        try
        {
            var length = 0;
            try
            {
                while (length <= MaxBytes)
                {
                    var read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBytes + 1 - length), request.HttpContext.RequestAborted);
                    if (read == 0)
                    {
                        break;
                    }

                    length += read;
                }
            }
            catch (BadHttpRequestException e)
            {
                return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? TooLargeProblem()
                    : Problems.Make(e.StatusCode, "The request body could not be read."));
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                return (null, Problems.BadRequest("The request body could not be read."));
            }

            if (length > MaxBytes)
            {
                return (null, TooLargeProblem());
            }

            if (length == 0)
            {
                return (null, Problems.BadRequest("The body must be a JSON value."));
            }

            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(buffer.AsMemory(0, length).ToArray(), Options);
            }
            catch (JsonException e) when (e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase))
            {
                return (null, Problems.BadRequest($"The JSON is nested deeper than {MaxDepth} levels."));
            }
            catch (JsonException)
            {
                return (null, Problems.BadRequest("The body is not valid JSON."));
            }
            catch (InvalidOperationException)
            {
                // The check for repeated member names reads each name, and a name that is not Unicode fails there.
                return (null, Problems.BadRequest(BadTextMessage));
            }

            if (CheckTexts(document.RootElement) is { } error)
            {
                document.Dispose();
                return (null, Problems.BadRequest(error));
            }

            return (document, null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Null when every text and member name reads as Unicode without NUL; the parser leaves both to the reader, and
    /// neither can be stored by every database.
    /// </summary>
    private static string? CheckTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return CheckText(element.GetString);
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (CheckTexts(item) is { } error)
                    {
                        return error;
                    }
                }

                return null;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if ((CheckText(() => member.Name) ?? CheckTexts(member.Value)) is { } error)
                    {
                        return error;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    private static string? CheckText(Func<string?> read)
    {
        string? text;
        try
        {
            text = read();
        }
        catch (InvalidOperationException)
        {
            return BadTextMessage;
        }

        return text is not null && text.Contains('\0', StringComparison.Ordinal) ? "A text in the body holds a NUL character." : null;
    }

    private static ProblemHttpResult TooLargeProblem() =>
        Problems.TooLarge($"The body is larger than {MaxBytes} bytes.");
}
