using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

/// <summary>"Play offline" from the menu: a real game against bots on this device, to the results window.</summary>
public class OfflineGameTests : MenuTest
{
    public OfflineGameTests() => GameScene.Register(Host.Engine.Scenes);

    [Theory]
    // table button, seats
    [InlineData("Table0", 2)]
    [InlineData("Table2", 4)]
    public void An_offline_game_is_played_against_bots_to_the_placings(string button, int seats)
    {
        OpenMenu(0); // nothing is at stake offline, so no coins are needed
        Tap("OfflineButton");
        Tap(button);
        Host.RunFrames(2);
        Assert.Equal(GameScene.Name, Scene);
        var gui = Host.Engine.Find("GameGUIController")!.GetComponent<GameGUIController>()!;
        Assert.Equal(Enumerable.Range(0, seats - 1).Select(k => "_BOT" + k),
            gui.playerObjects.Where(s => s.isBot).Select(s => s.id).Order());
        Assert.Equal(100, Game.botDiceValues.Count);

        // Nobody taps for the local player: each of its turns times out, the bots play theirs to the end.
        var results = gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;
        var window = results.Window!;
        Host.FrameStep = 1f / 20f;
        Assert.True(Host.RunUntil(() => window.ActiveSelf, maxSeconds: 4 * 3600));

        Assert.Equal(seats, gui.playersFinished.Count);
        // Nothing was at stake: no prizes and no coin change.
        Assert.All(results.prizeText, prize => Assert.Equal("", prize!.Text));
        Assert.False(results.coinChangeObject!.ActiveSelf);
        Assert.Equal(gui.myId, gui.playersFinished[^1].id);
        Assert.True(gui.playersFinished.Take(seats - 1).All(s => s.isBot));
        Assert.Contains("ME>>>>>>>>>>>>>> " + seats, Host.Log.Lines);
        Assert.Contains("Offline game, place " + seats + ": no coins or wins recorded", Host.Log.Lines);
        Assert.DoesNotContain("Add Win Player Data", Host.Log.Lines);
        Assert.Empty(Backend.Writes);
        Assert.Empty(Room.Raised);
        Assert.Empty(Host.Errors);
    }
}
