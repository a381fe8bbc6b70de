/*
 * Drives the private-room window with real taps and plays the room service's side by emitting its
 * callbacks on Room. The tests follow a code from the text field to its end: refused before any
 * search, failed during the search or join, or spent. Room.Operations and the log show which
 * requests the menu made, and Game.JoinedByID whether a code is still remembered.
 */
using Kestrune.Core;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Tests.Menu;

/// <summary>A code that did not get the player into a room leaves the next private table this device's own.</summary>
public class PrivateCodeTests : MenuTest
{
    [Theory]
    // how the code failed
    [InlineData("no such room")]
    [InlineData("join refused")]
    [InlineData("too few coins")]
    public void After_a_failed_join_by_code_the_private_table_is_created_here(string failure)
    {
        OpenMenu(5000);
        Tap("PrivateRoomButton");
        Part<TextInput>("RoomCode").Text = "12345678";
        Tap("JoinButton");
        Assert.Contains("FindRoom 12345678", Room.Operations);

        if (failure == "no such room")
            Room.Emit(c => c.OnFindRoomFailed(new RealtimeError(RealtimeErrorCode.NoMatch, "no such room")));
        else
        {
            // OpenMenu gave 5000 coins, so a stake of 10 000 stops the player at the found room,
            // while 500 lets the menu go on to JoinRoom.
            var stake = failure == "too few coins" ? 10_000 : 500;
            Room.Emit(c => c.OnRoomFound(new RoomListing("12345678", new Dictionary<string, object?> { ["pc"] = stake }, 1, 4, true)));
            if (failure == "join refused")
            {
                // The join must have been requested before its refusal is emitted, or the callback
                // would answer nothing.
                Assert.Contains("JoinRoom 12345678", Room.Operations);
                Room.Emit(c => c.OnJoinRoomFailed(new RealtimeError(RealtimeErrorCode.RoomFull, "the room is full")));
            }
        }
        // An open dialog is hidden first, so that the click is meant for the failure window's own
        // button.
        Game.dialog?.SetActive(false);
        Host.Click(Object("FailedToJoinRoomWindow").FindInChildren("OkButton")!);
        Host.RunFrames(2);
        Tap("PlayButton");

        // The last 15 log lines serve as the failure message.
        Assert.True(Host.Log.Lines.Contains("Joined and created"), string.Join("\n", Host.Log.Lines.TakeLast(15)));
        Assert.Contains("CreateRoom", Room.Operations);
    }

    [Theory]
    // how the code's room ends
    [InlineData("left")]
    [InlineData("shown again")]
    public void A_spent_code_is_forgotten(string end)
    {
        OpenMenu(5000);
        // The flag is set by hand, which spares the test a whole successful join.
        Game.JoinedByID = true;
        if (end == "left")
            Room.Emit(c => c.OnLeftRoom());
        else
            Tap("PrivateRoomButton");
        Assert.False(Game.JoinedByID);
    }

    [Fact]
    public void A_code_that_is_not_eight_digits_says_so_until_it_is()
    {
        OpenMenu(5000);
        Tap("PrivateRoomButton");
        Part<TextInput>("RoomCode").Text = "1234";
        Tap("JoinButton");

        Assert.Equal(("A room code has 8 digits", true), (TextOf("RoomCodeError"), Shown("RoomCodeError")));
        Assert.DoesNotContain(Room.Operations, o => o.StartsWith("FindRoom", StringComparison.Ordinal));
        // The four digits complete "1234" to eight, and the error goes without another tap on
        // JoinButton.
        Host.Type("5678");
        Assert.False(Shown("RoomCodeError"));
    }
}
