using System.Security.Claims;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>Player records: anyone signed in reads any record; only the owner writes, and keys are never removed.</summary>
public static class RecordEndpoints
{
    private const int WriteAttempts = 3;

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

    private static async Task<IResult> Update(string accountId, RecordUpdateRequest req, ClaimsPrincipal user, BackendDb db,
        RecordLimits limits, BackendClock time, ILogger<RecordUpdateRequest> log, CancellationToken ct)
    {
        if (accountId != user.AccountId())
            return ApiError.Result(StatusCodes.Status403Forbidden, BackendErrorCodes.NotOwner, "A player may write only its own record.");
        if ((limits.CheckChanges(req.Data) ?? RecordKeyRules.Check(req.Data!)) is { } error)
            return ApiError.BadRequest(BackendErrorCodes.InvalidRecordUpdate, error);

        // Two writes of one player that both add a key race on the primary key: the loser reloads and tries again.
        for (var attempt = 1; ; attempt++)
        {
            var existing = await db.Records.Where(r => r.AccountId == accountId).ToDictionaryAsync(r => r.Key, ct);
            var added = req.Data!.Keys.Count(k => !existing.ContainsKey(k));
            if (existing.Count + added > limits.MaxKeysPerRecord)
                return ApiError.BadRequest(BackendErrorCodes.RecordFull, $"A record holds at most {limits.MaxKeysPerRecord} keys.");
            var now = time.UtcNow;
            foreach (var (key, value) in req.Data!)
            {
                if (existing.TryGetValue(key, out var entry))
                {
                    entry.Value = value!;
                    entry.LastUpdated = now;
                    entry.IsPublic = true;
                }
                else
                    db.Records.Add(new RecordEntry { AccountId = accountId, Key = key, Value = value!, LastUpdated = now, IsPublic = true });
            }
            try
            {
                await db.SaveChangesAsync(ct);
                return Results.Ok(new { updated = req.Data.Count });
            }
            catch (DbUpdateException) when (attempt < WriteAttempts)
            {
                db.ChangeTracker.Clear();
                log.LogInformation("Record write of {AccountId} collided with another; retrying", accountId);
            }
        }
    }
}
