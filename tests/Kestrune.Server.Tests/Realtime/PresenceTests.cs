/*
 * Tests here act as two kinds of user on the shared server's chat service: a watcher that follows
 * someone with AddFriends, and the followed user that sets its status. The watcher then waits for
 * a StatusUpdate about that one user. Statuses 0 and 2 stand for offline and online, and a dropped
 * connection is played by disposing the client and connecting again as the same user.
 */
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>Friends' presence on the chat service across connections that end and come back.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class PresenceTests(RealtimeServer server)
{
    private static Task<StatusUpdate> StatusOf(WireClient watcher, string user) => watcher.NextAsync<StatusUpdate>(u => u.User == user);

    [Fact]
    public async Task A_followed_user_who_is_away_is_reported_offline_at_once()
    {
        await using var watcher = await server.ChatUserAsync();
        var away = await server.NewUserAsync();

        await watcher.SendAsync(new AddFriends([away.Id]));

        Assert.Equal(0, (await StatusOf(watcher, away.Id)).Status);
    }

    [Fact]
    public async Task A_friend_who_reconnects_is_seen_online_again()
    {
        await using var watcher = await server.ChatUserAsync();
        var user = await server.NewUserAsync();
        var friend = await server.ChatUserAsync(user);
        await watcher.SendAsync(new AddFriends([user.Id]));
        // Taking the 0 that answers the follow first makes the 2 below a report of the change.
        Assert.Equal(0, (await StatusOf(watcher, user.Id)).Status);
        await friend.SendAsync(new SetOnlineStatus(2, null));
        Assert.Equal(2, (await StatusOf(watcher, user.Id)).Status);

        await friend.DisposeAsync();
        Assert.Equal(0, (await StatusOf(watcher, user.Id)).Status);
        await using var back = await server.ChatUserAsync(user);
        await back.SendAsync(new SetOnlineStatus(2, null));

        Assert.Equal(2, (await StatusOf(watcher, user.Id)).Status);
    }

    [Fact]
    public async Task A_follower_who_reconnects_and_follows_again_hears_the_current_status_at_once()
    {
        await using var friend = await server.ChatUserAsync();
        await friend.SendAsync(new SetOnlineStatus(2, null));
        // The round trip gives the server time to handle the status before anyone follows; without
        // it the first report could still be 0.
        await friend.RoundTripAsync();
        var user = await server.NewUserAsync();
        var watcher = await server.ChatUserAsync(user);
        await watcher.SendAsync(new AddFriends([friend.UserId]));
        Assert.Equal(2, (await StatusOf(watcher, friend.UserId)).Status);

        await watcher.DisposeAsync();
        await using var back = await server.ChatUserAsync(user);
        // The follow is sent again on the new connection, and the friend sends nothing meanwhile,
        // so the 2 must come from the status already held.
        await back.SendAsync(new AddFriends([friend.UserId]));

        Assert.Equal(2, (await StatusOf(back, friend.UserId)).Status);
    }
}
