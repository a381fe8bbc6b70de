/*
 * Pins down the lifetime and contents of GameManager, the state shared by all scenes. One test
 * carries the instance through two scene loads, one lists the values of a new state, and one fills
 * the state and checks what resetAllData clears and what it keeps. The tests need the new instance
 * that SharedStateTest prepares, since GameManager.Instance would otherwise carry values from one
 * test to the next.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;

namespace Kestrune.Tests.Core;

public class GameManagerTests : SharedStateTest
{
    [Fact]
    public void Instance_IsOneObjectThatSurvivesSceneLoads()
    {
        Engine.Scenes.Register("MenuScene", scene => scene.CreateObject("Menu"));
        Engine.Scenes.Register("GameScene", scene => scene.CreateObject("Board"));
        var first = GameManager.Instance;
        // Differs from the starting 15000000, so a state that was silently recreated would show up
        // in the last assertion.
        first.payoutCoins = 2000;

        Engine.Scenes.LoadScene("MenuScene");
        // Frames run after each load, so the instance has to outlive running scenes and not just
        // the load calls.
        Host.RunFrames();
        Engine.Scenes.LoadScene("GameScene");
        Host.RunFrames();

        Assert.Equal("GameScene", Engine.Scenes.ActiveSceneName);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(2000, GameManager.Instance.payoutCoins);
    }

    [Fact]
    public void NewState_StartsWithTheTableDefaultsAndEmptySlots()
    {
        var game = GameManager.Instance;

        Assert.Equal(MyGameMode.Classic, game.mode);
        Assert.Equal(MyGameType.TwoPlayer, game.type);
        Assert.Equal(15000000, game.payoutCoins);
        Assert.Equal(20.0f, game.playerTime);
        Assert.Equal(4, game.requiredPlayers);
        // The count starts at 1, not 0, and resetAllData returns it to the same 1.
        Assert.Equal(1, game.readyPlayersCount);
        Assert.Equal("", game.invitationID);
        Assert.Null(game.playerObjects);
        Assert.Null(game.GameScene);
        Assert.Empty(game.botDiceValues);
        Assert.Empty(game.rooms);
        AssertThreeEmptySlots(game);
        Assert.Null(game.myPlayerData.data);
    }

    [Fact]
    public void ResetAllData_ClearsRoomStateAndKeepsTableAndRecord()
    {
        var game = GameManager.Instance;
        var record = new MyPlayerData();
        // Kept to tell a replaced array from one emptied in place; the null checks alone would
        // accept both.
        var oldNames = game.opponentsNames;
        game.myPlayerData = record;
        game.mode = MyGameMode.Master;
        game.type = MyGameType.FourPlayer;
        game.payoutCoins = 50000;
        // Every value set from here on differs from its reset value, so a field that the reset
        // skips cannot pass by chance.
        game.gameSceneStarted = game.opponentDisconnected = game.offlineMode = game.stopTimer = true;
        game.readyPlayersCount = 4;
        game.readyPlayerIds.Add("a");
        game.currentPlayersCount = 3;
        // Two entries on purpose: the reset must bring back three slots, not clear the two that
        // are there.
        game.opponentsIDs = ["a", "_BOT1"];
        game.opponentsNames[0] = "Ann";
        game.opponentsAvatars = [Picture.Solid(1, 1, Color.White)];
        game.roomOwner = true;

        game.resetAllData();

        AssertThreeEmptySlots(game);
        Assert.NotSame(oldNames, game.opponentsNames);
        // The flags are joined with "or", so a single one left set fails the assertion.
        Assert.False(game.gameSceneStarted || game.opponentDisconnected || game.offlineMode || game.stopTimer);
        Assert.Equal(1, game.readyPlayersCount);
        Assert.Empty(game.readyPlayerIds);
        Assert.Equal(0, game.currentPlayersCount);
        // Table choice, record and everything else are left alone.
        Assert.Same(record, game.myPlayerData);
        Assert.Equal((MyGameMode.Master, MyGameType.FourPlayer, 50000), (game.mode, game.type, game.payoutCoins));
        Assert.True(game.roomOwner);
    }

    /// <summary>
    /// Compares whole arrays, so both the length of three and the null in each slot are checked.
    /// </summary>
    private static void AssertThreeEmptySlots(GameManager game)
    {
        Assert.Equal([null, null, null], game.opponentsIDs);
        Assert.Equal([null, null, null], game.opponentsNames);
        Assert.Equal([null, null, null], game.opponentsAvatars);
    }
}
