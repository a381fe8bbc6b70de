using System.Reflection;
using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>
/// Tables of the game scene played by bots around the local player, without any service: "MatchDemo2" and
/// "MatchDemo4" play on at twenty times speed, "MatchDemoResults" ends a 4-seat table at once and opens the results.
/// For looking at the match screen; never reached from the game's own menus.
/// </summary>
public static class MatchDemoScene
{
    public const string TwoSeats = "MatchDemo2";
    public const string FourSeats = "MatchDemo4";
    public const string Results = "MatchDemoResults";

    public const float Speed = 20f;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(TwoSeats, scene => Build(scene, 1, finish: false));
        scenes.Register(FourSeats, scene => Build(scene, 3, finish: false));
        scenes.Register(Results, scene => Build(scene, 3, finish: true));
    }

    private static void Build(Scene scene, int bots, bool finish)
    {
        EnsureServices();
        var game = GameManager.Instance;
        game.resetAllData();
        game.offlineMode = true;
        game.type = bots == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        game.requiredPlayers = bots + 1;
        game.payoutCoins = 2000;
        game.firstPlayerInGame = 0;
        game.nameMy = "You";
        game.avatarMy = BuiltInAvatars.Pictures[1];
        var random = scene.Engine.Random;
        BotScript.TryParse(BotScript.Generate(() => random.Value, game.playerTime), out game.botDiceValues, out game.botDelays);
        for (int k = 0; k < bots; k++)
        {
            game.opponentsIDs[k] = PlayerObject.BotIdMarker + k;
            game.opponentsNames[k] = "Guest" + random.Range(100000, 999999);
            game.opponentsAvatars[k] = BuiltInAvatars.Pictures[(k * 3 + 2) % BuiltInAvatars.Pictures.Count];
        }

        GameScene.Build(scene);
        var driver = scene.CreateObject("MatchDemoDriver").AddComponent<MatchDemoDriver>();
        driver.finish = finish;
    }

    // The demo runs without the player's services; a backend that never answers keeps the record writes local.
    private static void EnsureServices()
    {
        try
        {
            _ = Services.Backend;
        }
        catch (InvalidOperationException)
        {
            Services.Backend = DispatchProxy.Create<IGameBackend, SilentBackend>();
        }
    }

    /// <summary>A backend that takes every call and answers none.</summary>
    public class SilentBackend : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}

/// <summary>Speeds the demo table up, or ends it with placings for the results window.</summary>
public sealed class MatchDemoDriver : Component
{
    public bool finish;

    protected override void Start()
    {
        Engine.Time.TimeScale = MatchDemoScene.Speed;
        if (finish)
            Invoke(nameof(EndTable), 0.5f);
    }

    protected override void OnDestroy() => Engine.Time.TimeScale = 1f;

    public void EndTable()
    {
        if (Engine.Find("GameGUIController")?.GetComponent<GameGUIController>() is not { } gui)
            return;
        // A bot first, the local player second, another bot third; the last bot in play is appended.
        gui.SetFinishGame(PlayerObject.BotIdMarker + 1, false);
        gui.SetFinishGame(gui.myId, true);
        gui.SetFinishGame(PlayerObject.BotIdMarker + 0, false);
    }
}
