/*
 * Plays a friend request through a match table: the room event opens the dialog, a click on Accept
 * sends the add to the recording backend, and the test calls one of the recorded callbacks to
 * settle it. Only then may the outcome window appear, with words that depend on the error code.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;
using Kestrune.Tests.Core;
using Kestrune.Tests.Match;

namespace Kestrune.Tests.Friends;

/// <summary>Accepting a friend request in the match: the requester is added and the outcome is said either way.</summary>
[Collection(SharedStateCollection.Name)]
public class FriendRequestDialogTests
{
    private const string B = "C3";

    [Theory]
    // backend answer (null: added), log line, words of the window after accepting
    [InlineData(null, "Added friend successfully", "Bea is now your friend.")]
    [InlineData(BackendErrorCodes.AlreadyFriends, "Error adding friend: " + BackendErrorCodes.AlreadyFriends, "Bea is now your friend.")]
    [InlineData("FriendLimit", "Error adding friend: FriendLimit", "Could not add Bea now. Try again later.")]
    public void Accepting_adds_the_requester_and_shows_the_outcome_window_on_success_and_failure(string? error, string log, string words)
    {
        using var table = new MatchTable([B]);
        PlayerPrefs.SetInt(AssemblyCSharp.StaticStrings.FriendsRequestesKey, 0);
        // The content is split at semicolons into the requester's id, the requester's name and the
        // id of the player asked.
        table.Room.Deliver(EnumPhoton.AddFriend, B + ";Bea;" + MatchTable.Me, B);
        var dialog = table.Gui.invitiationDialog!.GetComponent<PhotonChatListener2>()!;
        Assert.Equal((B, "Bea", "invited"), (dialog.friendID, dialog.senderID, dialog.type));

        table.Host.Click(dialog.window!.FindInChildren("Accept")!);
        var add = Assert.Single(table.Backend.Calls, c => c.Operation == nameof(IGameBackend.AddFriend));
        Assert.Equal(B, add.Args[0]);
        // Nothing is announced while the backend's answer is outstanding.
        Assert.False(dialog.addedFriendWindow!.ActiveSelf);
        // Args[1] is the success callback and Args[2] the failure one. An AlreadyFriends failure
        // is logged as an error, yet the player reads the success words.
        if (error is null)
            ((Action)add.Args[1]!)();
        else
            ((Action<BackendError>)add.Args[2]!)(new BackendError(error, "refused"));
        // Gives the windows half a second of game time to change over before they are checked.
        table.Host.Advance(0.5f);

        Assert.Contains(log, table.Host.Log.Lines);
        Assert.True(dialog.addedFriendWindow.ActiveSelf);
        Assert.Equal(words, dialog.addedFriendText!.Text);
        Assert.False(dialog.window.ActiveSelf);
    }
}
