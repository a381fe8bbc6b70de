/*
 * Reads and writes player records as sets of key and value rows. A read takes any account id and
 * may name the keys it wants; a write must be for the caller's own account. Both check their input
 * against RecordLimits before touching the database, and a write also passes RecordKeyRules before
 * RecordUpsert stores it in one atomic run.
 */
using System.Security.Claims;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>Player records: anyone signed in reads any record; only the owner writes, and keys are never removed.</summary>
public static class RecordEndpoints
{
    public static void MapRecords(this RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/records/{accountId}", Read);
        signedIn.MapPost("/records/{accountId}", Update);
    }

    private static async Task<IResult> Read(string accountId, string[]? keys, BackendDb db, RecordLimits limits, CancellationToken ct)
    {
        keys ??= [];
        if (keys.Length > limits.MaxKeysPerRecord)
            return ApiError.BadRequest(BackendErrorCodes.InvalidKeys, $"At most {limits.MaxKeysPerRecord} keys may be asked for.");
        // Checks run lazily and stop at the first bad key, whose message becomes the answer.
        if (keys.Select(limits.CheckKey).FirstOrDefault(e => e is not null) is { } keyError)
            return ApiError.BadRequest(BackendErrorCodes.InvalidKeys, keyError);
        var data = new Dictionary<string, RecordEntryDto>(StringComparer.Ordinal);
        // With keys given, private or absent ones are simply left out of the answer, with no
        // error. A key named twice still yields one entry.
        var rows = keys.Length == 0
            ? HotQueries.Of(db).PublicRecord(db, accountId)
            : db.Records.AsNoTracking().Where(r => r.AccountId == accountId && r.IsPublic && keys.Contains(r.Key)).AsAsyncEnumerable();
        await foreach (var r in rows.WithCancellation(ct))
            data[r.Key] = new RecordEntryDto(r.Value, r.LastUpdated, r.IsPublic);
        // Only an empty answer needs telling apart an empty record from no account at all.
        if (data.Count == 0 && !await db.Accounts.AnyAsync(a => a.Id == accountId, ct))
            return ApiError.NotFound(BackendErrorCodes.AccountNotFound, "No account has this id.");
        return Results.Ok(new RecordResponse(accountId, data));
    }

    private static async Task<IResult> Update(string accountId, RecordUpdateRequest req, ClaimsPrincipal user, IDbWrites writes,
        RecordLimits limits, BackendClock time, CancellationToken ct)
    {
        if (accountId != user.AccountId())
            return ApiError.Result(StatusCodes.Status403Forbidden, BackendErrorCodes.NotOwner, "A player may write only its own record.");
        // The order matters: CheckChanges refuses a null or empty change set and null values
        // first, so RecordKeyRules gets a real dictionary and the null-forgiving operators below
        // hold.
        if ((limits.CheckChanges(req.Data) ?? RecordKeyRules.Check(req.Data!)) is { } error)
            return ApiError.BadRequest(BackendErrorCodes.InvalidRecordUpdate, error);

        var changes = req.Data!.ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
        // Taken once, so the whole change set is written with one time.
        var now = time.UtcNow;
        // How full the record is cannot be judged from the change set alone, so the limit goes
        // along into the write; a false result becomes the RecordFull answer.
        return await writes.RunAtomicAsync(async (db, c) =>
            await RecordUpsert.WriteAsync(db, accountId, changes, now, limits.MaxKeysPerRecord, c)
                ? Results.Ok(new { updated = changes.Count })
                : ApiError.BadRequest(BackendErrorCodes.RecordFull, $"A record holds at most {limits.MaxKeysPerRecord} keys."), ct);
    }
}
