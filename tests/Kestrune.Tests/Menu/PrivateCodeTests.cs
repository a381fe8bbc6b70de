using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Scenes;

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
        EnterCode("12345678");
        Assert.Contains("FindRoom 12345678", Room.Operations);

        if (failure == "no such room")
            Room.Emit(c => c.OnFindRoomFailed(new RealtimeError(RealtimeErrorCode.NoMatch, "no such room")));
        else
        {
            var stake = failure == "too few coins" ? 10_000 : 500;
            Room.Emit(c => c.OnRoomFound(new RoomListing("12345678", new Dictionary<string, object?> { ["pc"] = stake }, 1, 4, true)));
            if (failure == "join refused")
            {
                Assert.Contains("JoinRoom 12345678", Room.Operations);
                Room.Emit(c => c.OnJoinRoomFailed(new RealtimeError(RealtimeErrorCode.RoomFull, "the room is full")));
            }
        }
        Game.dialog?.SetActive(false);
        Object("PrivateCodeFailedDialog").SetActive(false);
        Object("EnterPrivateCodeDialog").SetActive(false);
        if (Shown("FailedToJoinRoomWindow"))
            Host.Click(Object("FailedToJoinRoomWindow").FindInChildren("OkButton")!);
        Host.RunFrames(2);
        Tap("PlayButton");

        Assert.True(Host.Log.Lines.Contains("Joined and created"), string.Join("\n", Host.Log.Lines.TakeLast(15)));
        Assert.Contains("CreateRoom", Room.Operations);
    }

    [Theory]
    // columns: the typed text, whether the hint shows, whether the join button is usable
    [InlineData("1234567", true, false)]
    [InlineData("12345678", false, true)]
    public void The_join_button_wakes_at_eight_characters(string typed, bool hint, bool usable)
    {
        OpenMenu(5000);
        Tap("PrivateRoomButton");
        Tap("PrivateRoomJoin");
        Assert.False(Part<Button>("JoinCodeButton").Interactable);
        Assert.False(Shown("ConfirmationText"));

        Part<TextInput>("RoomCodeInput").Text = typed;
        Assert.Equal(hint, Shown("ConfirmationText"));
        Assert.Equal(usable, Part<Button>("JoinCodeButton").Interactable);

        Host.Press(Key.Escape);
        Tap("PrivateRoomJoin");
        Assert.Equal("", Part<TextInput>("RoomCodeInput").Text);
        Assert.False(Part<Button>("JoinCodeButton").Interactable);
    }

    // columns: the balance, the room's "pc" (null: none), whether the room is joined and the waiting screen opens
    [Theory]
    [InlineData(5000, 500, true)]
    [InlineData(400, 500, false)]
    [InlineData(5000, null, false)]
    public void A_found_code_goes_through_the_stake_check_of_the_configuration_screen(int coins, object? pc, bool joined)
    {
        OpenMenu(coins);
        EnterCode("01234567");
        var properties = pc is null ? new Dictionary<string, object?>() : new Dictionary<string, object?> { ["pc"] = pc };
        Room.Emit(c => c.OnRoomFound(new RoomListing("01234567", properties, 1, 4, true)));
        Host.RunFrames(2);

        Assert.Equal(joined, Room.Operations.Contains("JoinRoom 01234567"));
        Assert.Equal(joined, Shown("MatchPlayersCanvas") && Host.Log.Lines.Contains("Joined by id!"));
        Assert.Equal(!joined, Shown("NotEnoughCoinsDialog"));
        Assert.False(Shown("EnterPrivateCodeDialog"));
    }

    [Fact]
    public void A_code_no_room_has_opens_the_failed_dialog()
    {
        OpenMenu(5000);
        EnterCode("01234567");
        Room.Emit(c => c.OnFindRoomFailed(new RealtimeError(RealtimeErrorCode.RoomNotFound, "no such room")));
        Host.RunFrames(2);

        Assert.True(Shown("PrivateCodeFailedDialog"));
        Assert.False(Shown("MatchPlayersCanvas"));
    }

    private void EnterCode(string code)
    {
        if (!Shown(MenuScene.ConfigurationName))
            Tap("PrivateRoomButton");
        Tap("PrivateRoomJoin");
        Part<TextInput>("RoomCodeInput").Text = code;
        Tap("JoinCodeButton");
    }

    [Theory]
    // how the code's room ends
    [InlineData("left")]
    [InlineData("shown again")]
    public void A_spent_code_is_forgotten(string end)
    {
        OpenMenu(5000);
        Game.JoinedByID = true;
        if (end == "left")
            Room.Emit(c => c.OnLeftRoom());
        else
            Tap("PrivateRoomButton");
        Assert.False(Game.JoinedByID);
    }
}
