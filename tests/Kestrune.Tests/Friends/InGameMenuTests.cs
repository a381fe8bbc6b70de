/*
 * Opens the small in-match menu at a table and checks when its add-friend button is there and what
 * pressing it does. Opening the menu asks the backend for the friends list, but only online and
 * against a human opponent. The tests answer by calling the callbacks recorded in the call's
 * arguments, then read the button, the panel height and the log.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Tests.Core;
using Kestrune.Tests.Match;

namespace Kestrune.Tests.Friends;

/// <summary>The in-game menu: its add-friend control only where there is a non-friend to add, and the add itself.</summary>
[Collection(SharedStateCollection.Name)]
public class InGameMenuTests
{
    private const string B = "C3";

    private static GameObject Panel(MatchTable table) => table.Host.Engine.Find("SmallMenu")!;

    /// <summary>
    /// ActiveSelf is the button's own switch, so it can be read even while the panel around it is
    /// closed.
    /// </summary>
    private static bool AddFriendShown(MatchTable table) => Panel(table).FindChild("AddFriendButton")!.ActiveSelf;

    private static List<(string Operation, object?[] Args)> Calls(MatchTable table, string operation) =>
        table.Backend.Calls.Where(c => c.Operation == operation).ToList();

    private static void OpenMenu(MatchTable table)
    {
        table.Host.Click(table.Host.Engine.Find("MenuButton")!);
        table.Host.RunFrames(2);
    }

    [Theory]
    // opponent, offline, friends the backend lists, add-friend shown, panel height
    [InlineData(B, false, "F1", true, 360f)]
    [InlineData(B, false, "F1," + B, false, 260f)]
    [InlineData("_BOT1", true, "", false, 260f)]
    [InlineData("_BOT1", false, "", false, 260f)]
    public void The_add_friend_control_stays_only_for_an_opponent_who_is_not_a_friend(string opponent, bool offline, string friends,
        bool shown, float height)
    {
        using var table = new MatchTable([opponent], MyGameType.TwoPlayer, setUp: g => g.offlineMode = offline);
        OpenMenu(table);
        // With no recorded call SingleOrDefault gives a default tuple whose Args is null, so the
        // pattern fails and the else branch checks that the silence was due. Two calls would
        // throw.
        if (Calls(table, nameof(IGameBackend.GetFriendsList)).SingleOrDefault().Args is { } list)
            ((Action<IReadOnlyList<FriendInfo>>)list[0]!)(friends.Split(',').Select(f => new FriendInfo(f, f)).ToList());
        else
            Assert.True(offline || opponent.Contains("_BOT"), "the friends list was not asked for");

        Assert.True(Panel(table).ActiveSelf);
        Assert.Equal(shown, AddFriendShown(table));
        // The panel is 100 lower without the button: 260 instead of 360.
        Assert.Equal(height, Panel(table).Size.Y);
        // The log line belongs to the one case where the list was fetched and held the opponent;
        // bots and offline play hide the button without it.
        Assert.Equal(!shown && !offline && !opponent.Contains("_BOT"), table.Host.Log.Lines.Contains("Already friends"));
    }

    [Theory]
    // the backend takes the add
    [InlineData(true)]
    [InlineData(false)]
    public void Adding_from_the_menu_raises_192_adds_the_opponent_and_then_drops_the_control(bool added)
    {
        using var table = new MatchTable([B], MyGameType.TwoPlayer);
        OpenMenu(table);
        ((Action<IReadOnlyList<FriendInfo>>)Calls(table, nameof(IGameBackend.GetFriendsList)).Single().Args[0]!)([]);
        table.Host.Click(Panel(table).FindChild("AddFriendButton")!);
        table.Host.Advance(0.5f);

        // Pressing the button closes the panel at once, before the backend has answered.
        Assert.False(Panel(table).ActiveSelf);
        // The room event is raised exactly once, with 1 as its content.
        Assert.Equal([1], table.Room.Raised.Where(r => r.Code == PlayFabAddFriend.AddFriendEventCode).Select(r => r.Content));
        var add = Assert.Single(Calls(table, nameof(IGameBackend.AddFriend)));
        Assert.Equal(B, add.Args[0]);
        if (added)
            ((Action)add.Args[1]!)();
        else
            ((Action<BackendError>)add.Args[2]!)(new BackendError("FriendLimit", "too many"));

        // A failed add keeps the button and the full height, so the player can try again.
        Assert.Equal(!added, AddFriendShown(table));
        Assert.Equal(added ? 260f : 360f, Panel(table).Size.Y);
        Assert.Contains(added ? "Added friend successfully" : "Error adding friend: FriendLimit", table.Host.Log.Lines);
    }
}
