using System.Text.Json;
using Brindlewick.Server.Access;
using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Documents;

/// <summary>Reads and writes documents under the access rules and the profile rules.</summary>
internal sealed class DocumentService(IDocumentStore store, OperatorAccess operatorAccess)
{
    private const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>Answers <c>GET /{path}.json</c>.</summary>
    public async Task<Results<ContentHttpResult, ProblemHttpResult>> GetAsync(HttpRequest request)
    {
        var path = DocumentPath.FromRequestPath(request.Path.Value);
        if (path is null)
        {
            return BadPath();
        }

        try
        {
            switch (path.Kind)
            {
                case DocumentKind.Config:
                    break;
                case DocumentKind.Operator:
                    if (operatorAccess.Refusal(request) is { } refused)
                    {
                        return refused;
                    }

                    break;
                default:
                    // The operator may look at any device's records, but never write them.
                    if (operatorAccess.Check(request) == OperatorCheck.Granted)
                    {
                        break;
                    }

                    if (ReadSecret(request, out var secret) is { } malformed)
                    {
                        return malformed;
                    }

                    var records = await store.GetDeviceAsync(
                        path.DeviceId!, path.Key, path.SiblingKey!, request.HttpContext.RequestAborted);
                    if (records.Claim is null)
                    {
                        return Json("null");
                    }

                    if (secret is null)
                    {
                        return MissingSecret();
                    }

                    return DeviceSecret.Matches(records.Claim, secret) ? Json(records.Current ?? "null") : WrongSecret();
            }

            return Json(await store.GetDocumentAsync(path.Key, request.HttpContext.RequestAborted) ?? "null");
        }
        catch (StoreUnavailableException)
        {
            return Problems.Unavailable("The database is unavailable; try again later.");
        }
    }

    /// <summary>Answers <c>PUT /{path}.json</c>: the whole change is written, or nothing is.</summary>
    public async Task<Results<ContentHttpResult, ProblemHttpResult>> PutAsync(HttpRequest request)
    {
        var path = DocumentPath.FromRequestPath(request.Path.Value);
        if (path is null)
        {
            return BadPath();
        }

        string? secret = null;
        if (path.Kind is DocumentKind.Profile or DocumentKind.Withdraw)
        {
            if (ReadSecret(request, out secret) is { } malformed)
            {
                return malformed;
            }

            if (secret is null)
            {
                return operatorAccess.Check(request) == OperatorCheck.Granted
                    ? Problems.Forbidden("Device records are written only by their device.")
                    : MissingSecret();
            }
        }
        else if (operatorAccess.Refusal(request) is { } refused)
        {
            return refused;
        }

        var (document, problem) = await JsonBody.ReadAsync(request);
        if (problem is not null)
        {
            return problem;
        }

        using (document)
        {
            var root = document!.RootElement;
            try
            {
                return path.Kind switch
                {
                    DocumentKind.Profile or DocumentKind.Withdraw => await PutDeviceDocumentAsync(path, root, secret!),
                    DocumentKind.Config => ConfigDocument.Check(root) is { } error
                        ? Problems.BadRequest(error)
                        : await PutPlainAsync(path, root),
                    _ => await PutPlainAsync(path, root),
                };
            }
            catch (StoreUnavailableException)
            {
                return Problems.Unavailable("The database is unavailable; nothing was written.");
            }
        }
    }

    private async Task<Results<ContentHttpResult, ProblemHttpResult>> PutPlainAsync(DocumentPath path, JsonElement root)
    {
        var body = JsonSerializer.Serialize(root);
        await store.WriteAsync(path.Key, async transaction =>
        {
            // A null document is no document, as a GET of a missing path answers.
            if (root.ValueKind == JsonValueKind.Null)
            {
                await transaction.DeleteDocumentAsync(path.Key);
            }
            else
            {
                await transaction.PutDocumentAsync(path.Key, body);
            }

            return true;
        });
        return Json(body);
    }

    private async Task<Results<ContentHttpResult, ProblemHttpResult>> PutDeviceDocumentAsync(
        DocumentPath path, JsonElement root, string secret)
    {
        if (!ProfileDocument.TryRead(root, out var profile, out var error))
        {
            return Problems.BadRequest(error);
        }

        if (!string.Equals(profile.Id, path.DeviceId, StringComparison.Ordinal))
        {
            return Problems.BadRequest("The profile's \"id\" must be the device id of its path.");
        }

        var body = JsonSerializer.Serialize(root);
        var deviceId = path.DeviceId!;

        // With a single writer the costly checks run here, on the records as they are now, so the writer stays
        // quick; inside the transaction their results are reused only while the records are still exactly these.
        var before = store.HasSingleWriter
            ? await store.GetDeviceAsync(deviceId, path.Key, path.SiblingKey!, CancellationToken.None)
            : null;
        var matchedBefore = before?.Claim is not null && DeviceSecret.Matches(before.Claim, secret);
        if (before?.Claim is not null && !matchedBefore)
        {
            // A claim never changes once made, so this secret cannot become right later.
            return WrongSecret();
        }

        var currentBefore = ReadStored(before?.Current);
        var siblingBefore = ReadStored(before?.Sibling);
        var newClaim = before is { Claim: null } ? DeviceSecret.CreateClaim(secret) : null;

        var refusal = await store.WriteAsync<ProblemHttpResult?>("device/" + deviceId, async transaction =>
        {
            var records = await transaction.GetDeviceAsync(deviceId, path.Key, path.SiblingKey!);
            var claim = records.Claim;
            if (claim is not null &&
                !(before?.Claim is not null && SameClaim(before.Claim, claim) ? matchedBefore : DeviceSecret.Matches(claim, secret)))
            {
                return WrongSecret();
            }

            var current = before is not null && records.Current == before.Current ? currentBefore : ReadStored(records.Current);
            var sibling = before is not null && records.Sibling == before.Sibling ? siblingBefore : ReadStored(records.Sibling);

            // The flag belongs to the device: a flag on either record keeps both records flagged.
            if (!profile.Cheater && (current?.Cheater == true || sibling?.Cheater == true))
            {
                return Problems.Forbidden("The cheater flag of this device cannot be cleared.");
            }

            var known = current?.History ?? [];
            if (profile.History.Count < known.Count || !known.SequenceEqual(profile.History.Take(known.Count)))
            {
                return Problems.Forbidden("Withdraw history entries cannot be changed or removed.");
            }

            await transaction.PutDocumentAsync(path.Key, body);
            if (claim is null)
            {
                await transaction.AddClaimAsync(deviceId, newClaim ?? DeviceSecret.CreateClaim(secret));
            }

            if (path.Kind == DocumentKind.Withdraw)
            {
                for (var i = known.Count; i < profile.History.Count; i++)
                {
                    var entry = profile.History[i];
                    await transaction.AddWithdrawalAsync(new NewWithdrawal(
                        deviceId, i, entry.TimeWithdraw, entry.CashWithdraw, profile.Email, profile.Cheater));
                }
            }

            return null;
        });
        return refusal is null ? Json(body) : refusal;
    }

    private static Profile? ReadStored(string? json) => json is null ? null : ProfileDocument.ReadStored(json);

    private static bool SameClaim(DeviceClaim a, DeviceClaim b) => a.Salt.AsSpan().SequenceEqual(b.Salt) && a.Hash.AsSpan().SequenceEqual(b.Hash);

    private static ProblemHttpResult? ReadSecret(HttpRequest request, out string? secret)
    {
        secret = null;
        var values = request.Query["auth"];
        if (values.Count == 0)
        {
            return null;
        }

        if (values.Count > 1 || !DeviceSecret.IsWellFormed(values[0]!))
        {
            return Problems.BadRequest(
                $"auth must be one secret of {DeviceSecret.MinLength} to {DeviceSecret.MaxLength} letters, digits, '-', '_', '.' or '~'.");
        }

        secret = values[0];
        return null;
    }

    private static ProblemHttpResult BadPath() => Problems.BadRequest(
        $"A document path is 1 to {DocumentPath.MaxSegments} segments of 1 to {DocumentPath.MaxSegmentLength} " +
        "letters, digits, '-' or '_', followed by \".json\".");

    private static ProblemHttpResult MissingSecret() => Problems.Unauthorized("This device record needs its auth secret.");

    private static ProblemHttpResult WrongSecret() => Problems.Forbidden("The auth secret does not match this device.");

    private static ContentHttpResult Json(string body) => TypedResults.Text(body, JsonContentType);
}
