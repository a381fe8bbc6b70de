/*
 * Watches one friend's status label while that friend's chat connection ends, returns and ends
 * again with the whole client. Both clients log in and add each other before the friends screen is
 * built. The label is then polled between frames until it shows the expected word.
 */
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Scenes;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>A friend's presence in the friends screen, through the real chat service, as the friend comes and goes.</summary>
public sealed class FriendsPresenceTests(LoopbackGameServer server) : ClientsTest(server)
{
    [Fact]
    public async Task A_friends_status_turns_online_when_they_connect_and_offline_when_they_quit()
    {
        var (a, b) = (Client(), Client());
        await GameClient.LoginAsync(a, b);
        await BefriendAsync(a, b);
        await BefriendAsync(b, a);
        // Only the chat ends here; the client stays logged in and can reconnect below.
        b.Do(() => b.Chat.Disconnect());

        var screen = a.Read(() => FriendsScreenBuilder.Build(a.Host.Engine.Scenes.ActiveScene!));
        a.Do(screen.Open);
        await ClientRun.UntilAsync(Clients, () => StatusOf(a, screen, b.Id) == "Offline", "the friend shown offline");
        Assert.Equal([b.Id], a.Read(() => a.Game.friendsIDForStatus));

        b.Do(b.Manager.connectToChat);
        await ClientRun.UntilAsync(Clients, () => StatusOf(a, screen, b.Id) == "Online", "the friend shown online");

        // The id is kept for the last wait, and the client leaves the list before disposal so that
        // neither the run nor the base class's Dispose touches it again.
        var friend = b.Id;
        Clients.Remove(b);
        b.Dispose();
        await ClientRun.UntilAsync(Clients, () => StatusOf(a, screen, friend) == "Offline", "the friend shown offline after quitting");
    }

    private static async Task BefriendAsync(GameClient from, GameClient to)
    {
        var done = false;
        from.Do(() => from.Backend.AddFriend(to.Id, () => done = true, error => throw new InvalidOperationException(error.ToString())));
        await ClientRun.UntilAsync([from], () => done, "the friend added");
    }

    /// <summary>
    /// A missing row or label gives null, which matches neither status, so a wait simply continues.
    /// </summary>
    private static string? StatusOf(GameClient client, FacebookFriendsMenu screen, string id) => client.Read(() =>
        screen.friendsObjects.Select(e => e.GetComponent<PlayFabFriendScript>()!).FirstOrDefault(s => s.playfabID == id)
            ?.statusIndicatorText?.GetComponent<Label>()?.Text);
}
