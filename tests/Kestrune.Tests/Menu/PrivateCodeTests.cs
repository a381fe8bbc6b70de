using Kestrune.Core;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Tests.Menu;

/// <summary>A code that did not get the player into a room leaves the next private table this device's own.</summary>
public class PrivateCodeTests : MenuTest
{
    [Fact]
    public void After_a_failed_join_by_code_the_private_table_is_created_here()
    {
        OpenMenu(5000);
        Tap("PrivateRoomButton");
        Part<TextInput>("RoomCode").Text = "12345678";
        Tap("JoinButton");
        // The code's room is looked up first, then joined when the balance covers its stake.
        var stake = new Dictionary<string, object?> { [Kestrune.Online.MatchRoomRules.PrivateStakeProperty] = 500 };
        Room.Emit(c => c.OnRoomFound(new RoomListing("12345678", stake, 1, 4, true)));
        Assert.Contains("JoinRoom 12345678", Room.Operations);

        Room.Emit(c => c.OnJoinRoomFailed(new RealtimeError(RealtimeErrorCode.NoMatch, "no such room")));
        Host.Click(Object("FailedToJoinRoomWindow").FindInChildren("OkButton")!);
        Host.RunFrames(2);
        Tap("PlayButton");

        Assert.Contains("Joined and created", Host.Log.Lines);
        Assert.Contains("CreateRoom", Room.Operations);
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
