/*
 * Lets a signed-in player list, add and remove friends. Each handler takes the caller's account id
 * from the signed-in user and never from the request, so a call touches only the caller's own
 * rows. A friendship is one row from AccountId to FriendId; adding or removing it leaves the other
 * player's list as it was. Refusals go out through ApiError with a code of their own.
 */
using System.Security.Claims;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Backend;

/// <summary>The caller's friends list: one-way adds by account id, listed with display names.</summary>
public static class FriendEndpoints
{
    public static void MapFriends(this RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/friends", List);
        signedIn.MapPut("/friends/{friendId}", Add);
        signedIn.MapDelete("/friends/{friendId}", Remove);
    }

    private static async Task<IResult> List(ClaimsPrincipal user, BackendDb db, CancellationToken ct)
    {
        var me = user.AccountId();
        // The inner join takes the display name from the friend's account at read time, so a
        // rename shows at once, and a row whose friend has no account drops out of the list.
        var friends = await db.Friendships.AsNoTracking()
            .Where(f => f.AccountId == me)
            .Join(db.Accounts, f => f.FriendId, a => a.Id, (f, a) => new { f.AddedAt, a.Id, a.DisplayName })
            .ToListAsync(ct);
        // Sorted in memory after the query, so the tie-break between equal AddedAt times is an
        // ordinal comparison whatever the database's collation.
        var list = friends.OrderBy(f => f.AddedAt).ThenBy(f => f.Id, StringComparer.Ordinal)
            .Select(f => new FriendDto(f.Id, f.DisplayName)).ToList();
        return Results.Ok(new FriendsResponse(list));
    }

    private static async Task<IResult> Add(string friendId, ClaimsPrincipal user, BackendDb db, BackendClock time, CancellationToken ct)
    {
        var me = user.AccountId();
        if (friendId == me)
            return ApiError.BadRequest(BackendErrorCodes.CannotBefriendSelf, "A player cannot add itself as a friend.");
        if (!await db.Accounts.AnyAsync(a => a.Id == friendId, ct))
            return ApiError.NotFound(BackendErrorCodes.AccountNotFound, "No account has this id.");
        // Answers the ordinary repeat without a failed insert. Two adds running side by side can
        // both pass this check, so the save below has to handle the conflict as well.
        if (await db.Friendships.AnyAsync(f => f.AccountId == me && f.FriendId == friendId, ct))
            return AlreadyFriends();
        db.Friendships.Add(new Friendship { AccountId = me, FriendId = friendId, AddedAt = time.UtcNow });
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException)
        {
            return AlreadyFriends(); // a concurrent add of the same friend won
        }
        return Results.Ok(new { added = friendId });
    }

    private static async Task<IResult> Remove(string friendId, ClaimsPrincipal user, BackendDb db, CancellationToken ct)
    {
        var me = user.AccountId();
        // Deletes directly in the database without loading the row or calling SaveChanges; the
        // count of 0 is what tells that there was no such friend.
        var removed = await db.Friendships.Where(f => f.AccountId == me && f.FriendId == friendId).ExecuteDeleteAsync(ct);
        return removed == 0
            ? ApiError.NotFound(BackendErrorCodes.NotAFriend, "This account is not in the friends list.")
            : Results.Ok(new { removed = friendId });
    }

    private static IResult AlreadyFriends() => ApiError.Conflict(BackendErrorCodes.AlreadyFriends, "This account is in the friends list already.");
}
