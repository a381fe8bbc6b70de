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
        if (keys.Select(limits.CheckKey).FirstOrDefault(e => e is not null) is { } keyError)
            return ApiError.BadRequest(BackendErrorCodes.InvalidKeys, keyError);
        var query = db.Records.AsNoTracking().Where(r => r.AccountId == accountId && r.IsPublic);
        if (keys.Length > 0)
            query = query.Where(r => keys.Contains(r.Key));
        var data = await query.ToDictionaryAsync(r => r.Key, r => new RecordEntryDto(r.Value, r.LastUpdated, r.IsPublic), ct);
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
        if ((limits.CheckChanges(req.Data) ?? RecordKeyRules.Check(req.Data!)) is { } error)
            return ApiError.BadRequest(BackendErrorCodes.InvalidRecordUpdate, error);

        var changes = req.Data!.ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
        var now = time.UtcNow;
        return await writes.RunAsync(async (db, c) =>
        {
            if (await RecordUpsert.KeysAfterAsync(db, accountId, changes.Keys, c) > limits.MaxKeysPerRecord)
                return ApiError.BadRequest(BackendErrorCodes.RecordFull, $"A record holds at most {limits.MaxKeysPerRecord} keys.");
            await RecordUpsert.WriteAsync(db, accountId, changes, now, c);
            return Results.Ok(new { updated = changes.Count });
        }, ct);
    }
}
