using Kestrune.Core;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

/// <summary>Joining a private table by its code: the room is asked for by name, never looked up in the lobby's list.</summary>
public class PrivateJoinTests : OnlineTest
{
    private const string Code = "01234567";

    // columns: the balance, the room's "pc" (null: none), whether the room is joined
    [Theory]
    [InlineData(500, 500, true)]
    [InlineData(499, 500, false)]
    [InlineData(5000, null, false)]
    public void TheCodesRoomIsJoinedWhenTheBalanceCoversItsStake(int coins, object? pc, bool joined)
    {
        OpenMenu(MyGameType.Private);
        Game.myPlayerData = new MyPlayerData(Record((MyPlayerData.CoinsKey, coins.ToString(System.Globalization.CultureInfo.InvariantCulture))), true);
        bool? found = null;
        Manager.JoinPrivateRoom(Code, f => found = f);
        Assert.Equal("FindRoom " + Code, Room.Operations.Last());

        var properties = pc is null ? new Dictionary<string, object?>() : new Dictionary<string, object?> { [MatchRoomRules.PrivateStakeProperty] = pc };
        Room.Emit(c => c.OnRoomFound(new RoomListing(Code, properties, 1, 4, true)));

        Assert.Equal(joined, Room.Operations.Contains("JoinRoom " + Code));
        Assert.True(found);
        // A code that led nowhere is forgotten, so the next private table is made here.
        Assert.Equal(joined, Game.JoinedByID);
    }

    [Fact]
    public void ACodeWithoutARoomIsAnsweredNotFound()
    {
        OpenMenu(MyGameType.Private);
        bool? found = null;
        Manager.JoinPrivateRoom(Code, f => found = f);
        Room.Emit(c => c.OnFindRoomFailed(new RealtimeError(RealtimeErrorCode.RoomNotFound, "no such room")));

        Assert.DoesNotContain(Room.Operations, o => o.StartsWith("JoinRoom", StringComparison.Ordinal));
        Assert.False(found);
        Assert.False(Game.JoinedByID);
    }
}
