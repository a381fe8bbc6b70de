using System.Reflection;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.Showcase;

/// <summary>
/// Tables of the game scene played by bots around the local player, without any service: "MatchDemo2" and
/// "MatchDemo4" play on at twenty times speed, "MatchDemoResults" ends a 4-seat table at once and opens the results,
/// "MatchDemoResults2" a 2-seat table that the local player loses,
/// "OfflineGame" is the menu's 2-seat offline table at a player's pace. For looking at the match screen; never reached
/// from the game's own menus.
/// </summary>
public static class MatchDemoScene
{
    public const string TwoSeats = "MatchDemo2";
    public const string FourSeats = "MatchDemo4";
    public const string Results = "MatchDemoResults";
    public const string TwoSeatResults = "MatchDemoResults2";
    public const string Offline = "OfflineGame";

    public const float Speed = 20f;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(TwoSeats, scene => Build(scene, 1, finish: false));
        scenes.Register(FourSeats, scene => Build(scene, 3, finish: false));
        scenes.Register(Results, scene => Build(scene, 3, finish: true));
        scenes.Register(TwoSeatResults, scene => Build(scene, 1, finish: true));
        scenes.Register(Offline, BuildOffline);
    }

    private static void Build(Scene scene, int bots, bool finish)
    {
        Seat(scene, bots + 1);
        // The demo shows the prizes a staked table plays for, and always starts with the first seat.
        var game = GameManager.Instance;
        game.payoutCoins = 2000;
        game.firstPlayerInGame = 0;
        GameScene.Build(scene);
        var driver = scene.CreateObject("MatchDemoDriver").AddComponent<MatchDemoDriver>();
        driver.finish = finish;
    }

    /// <summary>A table of bots around the local player at the game's own pace, with no driver.</summary>
    public static void BuildStill(Scene scene, int bots)
    {
        Seat(scene, bots + 1);
        GameScene.Build(scene);
    }

    private static void BuildOffline(Scene scene) => BuildStill(scene, 1);

    private static void Seat(Scene scene, int seats)
    {
        EnsureServices();
        var game = GameManager.Instance;
        OfflineTable.Seat(game, seats, scene.Engine.Random, BuiltInAvatars.Pictures);
        game.nameMy = "You";
        game.avatarMy = BuiltInAvatars.Pictures[1];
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
        // As at a staked table, so the results show the coin change too.
        gui.stakePaid = GameManager.Instance.payoutCoins;
        // At two seats the bot wins and the local player is second.
        if (gui.playerObjects.Count == 2)
        {
            gui.SetFinishGame(PlayerObject.BotIdMarker + 0, false);
            return;
        }
        // A bot first, the local player second, another bot third; the last bot in play is appended.
        gui.SetFinishGame(PlayerObject.BotIdMarker + 1, false);
        gui.SetFinishGame(gui.myId, true);
        gui.SetFinishGame(PlayerObject.BotIdMarker + 0, false);
    }
}
