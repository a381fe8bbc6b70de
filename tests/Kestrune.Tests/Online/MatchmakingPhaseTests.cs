/*
 * Plays one public two-player search from request to leaving: the test fills the fake room, emits
 * its callbacks by hand and moves the clock, then reads the flow's phase after each step.
 */
using Kestrune.Core;
using Kestrune.Online;

namespace Kestrune.Tests.Online;

/// <summary>The account manager moves its matchmaking flow with the room service's events.</summary>
public class MatchmakingPhaseTests : OnlineTest
{
    [Fact]
    public void LoneMaster_WaitsWithTheBotTimer_StartsWithBots_AndLeaves()
    {
        OpenMenu(MyGameType.TwoPlayer);
        var flow = Manager.Matchmaking;
        Manager.JoinRoomAndStartGame();
        Assert.Equal(MatchPhase.Searching, flow.Phase);

        var options = MatchRoomRules.PublicRoomOptions("key", Game.requiredPlayers, Manager.generateBotMoves(), 0);
        Room.EnterRoom(Game.requiredPlayers, options.CustomProperties);
        Room.Emit(c => c.OnCreatedRoom());
        Room.Emit(c => c.OnJoinedRoom());
        Assert.Equal((MatchPhase.Joined, true, true), (flow.Phase, flow.RoomOwner, flow.BotTimerArmed));

        Host.Advance(5.1f);
        Assert.False(flow.BotTimerArmed);
        // The start is polled in 0.1 s steps for at most 10 s, so a start that never comes fails
        // the assertion below instead of hanging.
        for (var i = 0; i < 100 && flow.Phase != MatchPhase.Starting; i++)
            Host.Advance(0.1f);
        Assert.Equal(MatchPhase.Starting, flow.Phase);

        Room.Emit(c => c.OnLeftRoom());
        Assert.Equal((MatchPhase.Idle, false, false), (flow.Phase, flow.RoomOwner, flow.BotTimerArmed));
    }
}
