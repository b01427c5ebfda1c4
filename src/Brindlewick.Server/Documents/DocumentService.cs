/*
 * Decides who may read or write each kind of document and applies a write in one store
 * transaction. Reads branch on the path's kind: the configuration is open, operator documents need
 * the operator, and device records need the secret matching the device's claim unless the operator
 * reads them. Writes must pass RefuseWrite first, because PutAsync takes a device secret as
 * present. Device writes go through PutDeviceDocumentAsync, which also creates the claim on first
 * use and turns new withdraw history into withdrawal rows. The requests view is never stored as a
 * document; it is built from those rows.
 */
using System.Net;
using System.Text.Json;
using Brindlewick.Contracts;
using Brindlewick.Server.Access;
using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Brindlewick.Server.Withdrawals;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Documents;

/// <summary>Reads and writes documents under the access rules, the profile rules and the withdrawal limits.</summary>
internal sealed class DocumentService(IDocumentStore store, ClaimLimiter claims, TimeProvider time)
{
    /// <summary>The most history entries one write of a withdraw record may add.</summary>
    public const int MaxNewEntriesPerWrite = 3;

    /// <summary>The most pending withdrawal requests one device may have.</summary>
    public const int MaxPendingPerDevice = 10;

    private const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>Answers <c>GET /{path}.json</c>.</summary>
    public async Task<Results<ContentHttpResult, ProblemHttpResult>> GetAsync(
        DocumentPath path, string? secret, OperatorCheck operatorCheck, CancellationToken cancellationToken)
    {
        switch (path.Kind)
        {
            case DocumentKind.Config:
                break;
            case DocumentKind.Operator:
                if (OperatorAccess.RefusalFor(operatorCheck) is { } refused)
                {
                    return refused;
                }

                break;
            default:
                // The operator may look at any device's records, but never write them.
                if (operatorCheck == OperatorCheck.Granted)
                {
                    // Leaves the switch for the shared reads below, which need no claim or secret.
                    break;
                }

                // Asked before the store, so a stranger cannot tell a claimed id from a free one.
                if (secret is null)
                {
                    return MissingSecret();
                }

                var records = await store.GetDeviceAsync(path.DeviceId!, path.Key, path.SiblingKey!, cancellationToken);
                // An id without a claim answers like a missing document, whatever secret was sent.
                if (records.Claim is null)
                {
                    return Json("null");
                }

                if (!DeviceSecret.Matches(records.Claim, secret))
                {
                    return WrongSecret();
                }

                // The requests view is computed from the device's withdrawals, so records.Current
                // matters only for the other two kinds.
                return path.Kind == DocumentKind.Requests
                    ? Json(DeviceRequests.Of(await store.ListDeviceWithdrawalsAsync(path.DeviceId!, cancellationToken)).ToJson())
                    : Json(records.Current ?? "null");
        }

        // Only the operator arrives here with this kind; a device's own read has already returned
        // inside the switch.
        if (path.Kind == DocumentKind.Requests)
        {
            return Json(DeviceRequests.Of(await store.ListDeviceWithdrawalsAsync(path.DeviceId!, cancellationToken)).ToJson());
        }

        return Json(await store.GetDocumentAsync(path.Key, cancellationToken) ?? "null");
    }

    /// <summary>The refusal of a write by who asks, decided before the body is read; null lets it through.</summary>
    public static ProblemHttpResult? RefuseWrite(DocumentPath path, string? secret, OperatorCheck operatorCheck)
    {
        // For the configuration and operator documents the operator check alone decides, so the
        // configuration is open to read but not to write.
        if (path.Kind is not (DocumentKind.Profile or DocumentKind.Withdraw or DocumentKind.Requests))
        {
            return OperatorAccess.RefusalFor(operatorCheck);
        }

        // Only the presence of a secret is checked here. Whether it matches is decided later
        // against the stored claim, and the operator check plays no part once a secret is given.
        if (secret is not null)
        {
            return null;
        }

        return operatorCheck == OperatorCheck.Granted
            ? Problems.Forbidden("Device records are written only by their device.")
            : MissingSecret();
    }

    /// <summary>
    /// Answers <c>PUT /{path}.json</c> once <see cref="RefuseWrite"/> let it through: the whole change is written,
    /// or nothing is.
    /// </summary>
    public async Task<Results<ContentHttpResult, ProblemHttpResult>> PutAsync(
        DocumentPath path, string? secret, JsonElement root, IPAddress client) => path.Kind switch
        {
            DocumentKind.Profile or DocumentKind.Withdraw => await PutDeviceDocumentAsync(path, root, secret!, client),
            DocumentKind.Requests => await AcknowledgeAsync(path, root, secret!),
            DocumentKind.Config => ConfigDocument.Check(root) is { } error
                ? Problems.BadRequest(error)
                : await PutPlainAsync(path, root),
            _ => await PutPlainAsync(path, root),
        };

    private async Task<Results<ContentHttpResult, ProblemHttpResult>> PutPlainAsync(DocumentPath path, JsonElement root)
    {
        // This same text is stored and returned, and for a JSON null it equals what a later read
        // of the deleted path answers.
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

    /// <summary>
    /// Runs in three steps: check the body alone, prepare what can be prepared before the
    /// transaction, then judge and write inside it. Each refusal inside the transaction is returned
    /// before the document, claim or withdrawals are put.
    /// </summary>
    private async Task<Results<ContentHttpResult, ProblemHttpResult>> PutDeviceDocumentAsync(
        DocumentPath path, JsonElement root, string secret, IPAddress client)
    {
        if (!ProfileDocument.TryRead(root, out var profile, out var error))
        {
            return Problems.BadRequest(error);
        }

        // The comparison is ordinal, so an id differing only in letter case from the path is
        // refused.
        if (!string.Equals(profile.Id, path.DeviceId, StringComparison.Ordinal))
        {
            return Problems.BadRequest("The profile's \"id\" must be the device id of its path.");
        }

        var body = JsonSerializer.Serialize(root);
        var deviceId = path.DeviceId!;
        var isWithdraw = path.Kind == DocumentKind.Withdraw;
        // The configured amounts are needed only when a withdraw record can hold new entries. In
        // the other cases the defaults merely fill the variable, since RefuseWithdrawalsAsync is
        // not called.
        var amounts = isWithdraw && profile.History.Count > 0
            ? ConfigDocument.WithdrawAmounts(await store.GetDocumentAsync(StoreSchema.ConfigPath, CancellationToken.None))
            : ConfigDocument.DefaultWithdrawAmounts;

        // With a single writer the costly checks run here, on the records as they are now, so the writer stays
        // quick; inside the transaction their results are reused only while the records are still exactly these.
        var before = store.HasSingleWriter
            ? await store.GetDeviceAsync(deviceId, path.Key, path.SiblingKey!, CancellationToken.None)
            : null;
        // False both when there is no earlier claim and when the secret is wrong, so the next
        // condition tests the claim again to tell them apart.
        var matchedBefore = before?.Claim is not null && DeviceSecret.Matches(before.Claim, secret);
        if (before?.Claim is not null && !matchedBefore)
        {
            // A claim never changes once made, so this secret cannot become right later.
            return WrongSecret();
        }

        var currentBefore = ReadStored(before?.Current);
        var siblingBefore = ReadStored(before?.Sibling);
        // Prepared early only when the first read found the device unclaimed. Otherwise it stays
        // null, and a claim still needed is created inside the transaction.
        var newClaim = before is { Claim: null } ? DeviceSecret.CreateClaim(secret) : null;

        // The key names the device, not the path, so writes to its profile, withdraw record and
        // requests all use the same one.
        var refusal = await store.WriteAsync<ProblemHttpResult?>("device/" + deviceId, async transaction =>
        {
            var records = await transaction.GetDeviceAsync(deviceId, path.Key, path.SiblingKey!);
            var claim = records.Claim;
            // The earlier match is reused only for an identical claim. If another request claimed
            // the id since the first read, before.Claim is null and the secret is checked in full
            // against the new claim.
            if (claim is not null &&
                !(before?.Claim is not null && SameClaim(before.Claim, claim) ? matchedBefore : DeviceSecret.Matches(claim, secret)))
            {
                return WrongSecret();
            }

            // Unchanged JSON text means the earlier parse still holds; two nulls also count as
            // unchanged and reuse null.
            var current = before is not null && records.Current == before.Current ? currentBefore : ReadStored(records.Current);
            var sibling = before is not null && records.Sibling == before.Sibling ? siblingBefore : ReadStored(records.Sibling);

            // The flag belongs to the device: a flag on either record keeps both records flagged.
            if (!profile.Cheater && (current?.Cheater == true || sibling?.Cheater == true))
            {
                return Problems.Forbidden("The cheater flag of this device cannot be cleared.");
            }

            // Only the record being written supplies the known history; the sibling's history is
            // not compared.
            var known = current?.History ?? [];
            if (profile.History.Count < known.Count || !known.SequenceEqual(profile.History.Take(known.Count)))
            {
                return Problems.Forbidden("Withdraw history entries cannot be changed or removed.");
            }

            // With stored history [A, B], sending [A, B, C] leaves [C] here, while [A] or [A, C]
            // was refused above.
            var added = profile.History.Skip(known.Count).ToList();
            CashLedger.Verdict? verdict = null;
            // New history in a profile creates no withdrawals; only the withdraw record does. The
            // verdict therefore stays null exactly when the loop below has nothing to add.
            if (isWithdraw && added.Count > 0)
            {
                if (await RefuseWithdrawalsAsync(transaction, deviceId, profile, added, amounts) is { } refused)
                {
                    return refused;
                }

                verdict = CashLedger.Judge(
                    await transaction.ListDeviceWithdrawalsAsync(deviceId), records.ClaimedAt, time.GetUtcNow(), profile.Cash, added);
                // A verdict without a refusal may still carry a hold reason, which does not stop
                // the write but is stored with each new withdrawal.
                if (verdict.Refusal is { } overdrawn)
                {
                    return Problems.Forbidden(overdrawn);
                }
            }

            // Asked last and only for an unclaimed device, so a write that breaks an earlier rule
            // never reaches the limiter.
            if (claim is null && !await claims.TryClaimAsync(transaction, client))
            {
                return Problems.Make(StatusCodes.Status429TooManyRequests, "Too many new devices from this address; try again later.");
            }

            await transaction.PutDocumentAsync(path.Key, body);
            // The first accepted write binds the device id to the secret it came with; later
            // writes must match that claim.
            if (claim is null)
            {
                await transaction.AddClaimAsync(deviceId, newClaim ?? DeviceSecret.CreateClaim(secret));
            }

            if (isWithdraw)
            {
                for (var i = 0; i < added.Count; i++)
                {
                    var entry = added[i];
                    // The second argument is the entry's position in the full history: with 2
                    // known entries and 2 added, they get 2 and 3. CashAfter is indexed in step
                    // with the added entries.
                    await transaction.AddWithdrawalAsync(new NewWithdrawal(
                        deviceId, known.Count + i, entry.TimeWithdraw, entry.CashWithdraw, profile.Email, profile.Cheater,
                        verdict!.CashAfter[i], verdict.HoldReason));
                }
            }

            // Null means accepted, and the caller then gets back the stored text.
            return null;
        });
        return refusal is null ? Json(body) : refusal;
    }

    // Acknowledging returned cash is the device's only write to its requests: once acknowledged, never listed again.
    private async Task<Results<ContentHttpResult, ProblemHttpResult>> AcknowledgeAsync(DocumentPath path, JsonElement root, string secret)
    {
        if (RequestsView.ReadAcknowledgement(root) is not { } numbers)
        {
            return Problems.BadRequest(
                $"Write {{\"acknowledged\":[number,…]}} with at most {RequestsView.MaxAcknowledged} request numbers to acknowledge returned cash.");
        }

        var deviceId = path.DeviceId!;
        var answer = await store.WriteAsync<Results<ContentHttpResult, ProblemHttpResult>>("device/" + deviceId, async transaction =>
        {
            // Only the claim is used from this read. A requests view has no document of its own,
            // so the device's two stored records are named instead.
            var records = await transaction.GetDeviceAsync(deviceId, DocumentPaths.User(deviceId), DocumentPaths.Withdraw(deviceId));
            // An unclaimed device is refused here, unlike in a profile or withdraw write, which
            // would claim it.
            if (records.Claim is null || !DeviceSecret.Matches(records.Claim, secret))
            {
                return WrongSecret();
            }

            foreach (var n in numbers)
            {
                await transaction.AcknowledgeReturnAsync(deviceId, n);
            }

            // Listed in the same transaction after the acknowledgements, so the answer already
            // reflects them.
            return Json(DeviceRequests.Of(await transaction.ListDeviceWithdrawalsAsync(deviceId)).ToJson());
        });
        return answer;
    }

    // The server, not the game, has the last word on money that leaves the game.
    private static async Task<ProblemHttpResult?> RefuseWithdrawalsAsync(
        IStoreTransaction transaction, string deviceId, ProfileRecord profile, List<WithdrawEntry> added, IReadOnlySet<long> amounts)
    {
        // Counts only the entries new to this write; the stored history may be longer.
        if (added.Count > MaxNewEntriesPerWrite)
        {
            return Problems.Forbidden($"One write may add at most {MaxNewEntriesPerWrite} withdrawals.");
        }

        // The whole-number test must accompany the cast, which drops fractions: 500.5 would become
        // 500 and could match an allowed amount.
        if (added.Any(entry => !(entry.CashWithdraw == Math.Floor(entry.CashWithdraw) && amounts.Contains((long)entry.CashWithdraw))))
        {
            return Problems.Forbidden(
                "A withdrawal may ask only for one of the amounts " + string.Join(", ", amounts.Order()) + " cash.");
        }

        // Adds up the new entries only, and an exact match passes: two of 500 fit a record holding
        // 1000. Earlier withdrawals are weighed afterwards by CashLedger.Judge.
        if (added.Sum(entry => entry.CashWithdraw) > profile.Cash)
        {
            return Problems.Forbidden("A withdrawal may not ask for more cash than the record holds.");
        }

        // The new entries count as pending too: 8 pending plus 2 new makes 10 and passes, 8 plus 3
        // is refused.
        if (await transaction.CountPendingAsync(deviceId) + added.Count > MaxPendingPerDevice)
        {
            return Problems.Forbidden($"A device may have at most {MaxPendingPerDevice} pending withdrawals.");
        }

        return null;
    }

    /// <summary>
    /// Null stays null and means no record yet. Stored text that no longer reads as a profile
    /// throws instead of counting as absent.
    /// </summary>
    private static ProfileRecord? ReadStored(string? json) => json is null ? null : ProfileDocument.ReadStored(json);

    /// <summary>
    /// Compares the contents of salt and hash rather than array references, so a claim read twice
    /// counts as the same.
    /// </summary>
    private static bool SameClaim(DeviceClaim a, DeviceClaim b) => a.Salt.AsSpan().SequenceEqual(b.Salt) && a.Hash.AsSpan().SequenceEqual(b.Hash);

    private static ProblemHttpResult MissingSecret() => Problems.Unauthorized("This device record needs its auth secret.");

    private static ProblemHttpResult WrongSecret() => Problems.Forbidden("The auth secret does not match this device.");

    /// <summary>
    /// The body is JSON text already, so it is sent as it stands; serializing it again would wrap
    /// it in a quoted string.
    /// </summary>
    private static ContentHttpResult Json(string body) => TypedResults.Text(body, JsonContentType);
}
