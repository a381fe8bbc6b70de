using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Match;
using Kestrune.Online;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.EndToEnd.Tests;

/// <summary>A seated client of the match road into its match, as the waiting screen would hand it over.</summary>
public static class MatchEntry
{
    /// <summary>
    /// Fills the shared state as matchmaking leaves it for a full table: the other players of the room in join order,
    /// bots in the slots left empty, the room's bot script and first player; then the persistent account manager and
    /// the game scene.
    /// </summary>
    public static void Enter(GameClient client, MyGameType type, int seats, int stake)
    {
        using var _ = client.Enter();
        var game = GameManager.Instance;
        var room = client.Room.CurrentRoom!;
        game.type = type;
        game.mode = MyGameMode.Classic;
        game.requiredPlayers = seats;
        game.payoutCoins = stake;
        game.nameMy = game.myPlayerData.GetPlayerName();
        var others = room.Players.Where(p => !p.IsLocal).Select(p => p.NickName).ToList();
        for (int slot = 0; slot < seats - 1; slot++)
        {
            game.opponentsIDs[slot] = slot < others.Count ? others[slot] : PlayerObject.BotIdMarker + slot;
            game.opponentsNames[slot] = slot < others.Count ? "Player " + (slot + 1) : "Guest" + (100000 + slot);
            game.opponentsAvatars[slot] = BuiltInAvatars.Pictures[slot];
        }
        BotScript.TryParse(room.CustomProperties["bt"] as string, out game.botDiceValues, out game.botDelays);
        game.firstPlayerInGame = room.CustomProperties["fp"] is int fp ? fp : 0;

        var engine = client.Host.Engine;
        engine.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        game.GameScene = GameScene.Name;
        game.gameSceneStarted = true;
        engine.Scenes.LoadScene(GameScene.Name);
        client.Host.RunFrames(2);
        client.Recorder = engine.CreateObject("BoardRecorder").AddComponent<BoardRecorder>();
    }
}
