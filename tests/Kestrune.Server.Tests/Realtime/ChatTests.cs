/*
 * Drives the chat service over real connections, with new users in each test because the server is
 * shared by the collection. Frames on one connection keep their order but those on two do not, so
 * a test waits for a reply before another client relies on its effect. Replies are compared as
 * whole records where each field matters, and refusals by their error code.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The chat service: channels, private messages stamped by the server, presence of friends.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class ChatTests(RealtimeServer server)
{
    [Fact]
    public async Task APrivateMessageCarriesTheTokensSenderAndEchoesToTheSender()
    {
        await using var a = await server.ChatUserAsync();
        await using var b = await server.ChatUserAsync();
        var text = "INVITE_TO_PLAY_PRIVATE;Guest123456;500;01234567";

        await a.SendAsync(new SendPrivateMessage(b.UserId, text));
        var got = await b.NextAsync<PrivateMessage>();
        // The channel name is the sender's id, a colon and the recipient's id.
        Assert.Equal((a.UserId, text, a.UserId + ":" + b.UserId), (got.Sender, got.Message, got.Channel));
        // The echo is the same message, with the channel named from the sender's side for both.
        Assert.Equal(got, await a.NextAsync<PrivateMessage>());
    }

    [Fact]
    public async Task SubscribersOfAChannelGetWhatIsPublishedThere()
    {
        await using var a = await server.ChatUserAsync();
        await using var b = await server.ChatUserAsync();
        await using var outsider = await server.ChatUserAsync();
        // A random suffix keeps the channel apart from others on the shared server.
        var channel = "invitationsChannel-" + Guid.NewGuid().ToString("N")[..6];
        foreach (var c in new[] { a, b })
        {
            await c.SendAsync(new Subscribe([channel]));
            // Waiting for the confirmation ensures that both are subscribed before anything is
            // published.
            var subscribed = await c.NextAsync<Subscribed>();
            Assert.Equal([channel], subscribed.Channels);
            Assert.Equal([true], subscribed.Results);
        }

        await a.SendAsync(new Publish(channel, "hello"));
        Assert.Equal(new ChannelMessage(channel, a.UserId, "hello"), await b.NextAsync<ChannelMessage>());
        // The outsider never subscribed to the channel, and its publish is refused.
        await outsider.SendAsync(new Publish(channel, "sneak"));
        Assert.Equal(ErrorCode.InvalidArgument, (await outsider.FailureAsync(Operation.Publish)).Code);
    }

    [Fact]
    public async Task FriendsSeeStatusChangesAndGoingOffline()
    {
        await using var watcher = await server.ChatUserAsync();
        // Not declared with await using, since disposing this client is itself a step of the test.
        var friend = await server.ChatUserAsync();
        await watcher.SendAsync(new AddFriends([friend.UserId]));
        // The friend is connected but has set no status yet, and is reported as 0.
        Assert.Equal(new StatusUpdate(friend.UserId, 0, false, null), await watcher.NextAsync<StatusUpdate>());

        await friend.SendAsync(new SetOnlineStatus(2, null));
        Assert.Equal(new StatusUpdate(friend.UserId, 2, false, null), await watcher.NextAsync<StatusUpdate>());
        await friend.SendAsync(new SetOnlineStatus(3, "in a match"));
        // The third field tells whether a message came with the status: false for null above, true
        // here.
        Assert.Equal(new StatusUpdate(friend.UserId, 3, true, "in a match"), await watcher.NextAsync<StatusUpdate>());

        await friend.DisposeAsync();
        // The test sends no status 0; closing the friend's connection is what brings this update.
        Assert.Equal(0, (await watcher.NextAsync<StatusUpdate>()).Status);
    }

    [Fact]
    public async Task AddingAFriendWhoIsOnlineReportsTheStatusAtOnce()
    {
        await using var friend = await server.ChatUserAsync();
        await using var watcher = await server.ChatUserAsync();
        await friend.SendAsync(new SetOnlineStatus(2, null));
        // The round trip makes sure the server has handled the status before the watcher, on
        // another connection, adds the friend.
        await friend.RoundTripAsync();

        await watcher.SendAsync(new AddFriends([friend.UserId]));
        Assert.Equal(2, (await watcher.NextAsync<StatusUpdate>(u => u.User == friend.UserId)).Status);
    }

    [Fact]
    public async Task RoomOperationsAndOverlongMessagesAreRefused()
    {
        await using var a = await server.ChatUserAsync();
        await a.SendAsync(new JoinLobby());
        Assert.Equal(ErrorCode.MalformedFrame, (await a.FailureAsync(Operation.JoinLobby)).Code);
        // One character past the limit. That this gets its own refusal also shows the connection
        // outlived the first one.
        await a.SendAsync(new SendPrivateMessage("someone", new string('x', Limits.MaxChatMessageLength + 1)));
        Assert.Equal(ErrorCode.InvalidArgument, (await a.FailureAsync(Operation.SendPrivateMessage)).Code);
    }
}
