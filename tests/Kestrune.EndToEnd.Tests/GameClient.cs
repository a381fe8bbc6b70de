using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Net.Backend;
using Kestrune.Net.Realtime;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Protocol;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.EndToEnd.Tests;

/// <summary>
/// One player's game: a headless host with its own engine context, the real backend and room clients, and the game
/// scene. Everything the game does runs inside this host's frames; the test reads and taps between frames.
/// </summary>
public sealed class GameClient : IDisposable, IRoomCallbacks
{
    public const float FrameStep = 1f / 30f;

    private readonly HttpClient _http = new();

    public GameClient(Uri server, int seed)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameStep = FrameStep, RandomSeed = seed });
        using (Enter())
        {
            Backend = new BackendClient(server, _http, Host.Engine.MainThread, _ => { });
            Room = new RoomClient(server, Host.Engine.MainThread);
            Services.Backend = Backend;
            Services.Room = Room;
            Services.Device = new HeadlessDevice(Host.Engine.MainThread, Path.Combine(Path.GetTempPath(), "kestrune-e2e-device-" + seed));
            Room.AddCallbackTarget(this);
            GameScene.Register(Host.Engine.Scenes);
            Host.Engine.Scenes.Register("MenuScene", _ => { });
        }
    }

    public HeadlessHost Host { get; }
    public BackendClient Backend { get; }
    public RoomClient Room { get; }
    public string Id => Backend.AccountId ?? "";
    public bool Connected { get; private set; }
    public bool Joined { get; private set; }
    public string? Failure { get; private set; }
    public BoardRecorder? Recorder { get; private set; }

    /// <summary>Makes this client's engine and context current on the test thread until disposed.</summary>
    public IDisposable Enter()
    {
        Host.Engine.MakeCurrent();
        return Host.Engine.Context.Enter();
    }

    public GameManager Game
    {
        get
        {
            using (Enter())
                return GameManager.Instance;
        }
    }

    public GameGUIController? Gui =>
        Host.Engine.Find("GameGUIController")?.GetComponent<GameGUIController>() is { IsDestroyed: false } gui ? gui : null;

    /// <summary>A new guest account with its initial record, loaded into the cache, then the room service.</summary>
    public void SignUp(string name)
    {
        using var _ = Enter();
        Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ =>
        {
            var record = new Dictionary<string, string>(MyPlayerData.InitialUserData(false)) { [MyPlayerData.PlayerName] = name, ["LoggedType"] = "Guest" };
            Backend.UpdateUserData(record, LoadRecord, Fail);
        }, Fail);
    }

    private void LoadRecord() => Backend.GetUserData(Id, null, data =>
    {
        GameManager.Instance.myPlayerData = new MyPlayerData(data, true);
        Backend.GetRealtimeToken(DeploymentDefaults.RoomAppId,
            token => Room.Connect(RealtimeAuth.Custom(Id, Id, token), DeploymentDefaults.RoomAppId, DeploymentDefaults.AppVersion),
            Fail);
    }, Fail);

    private void Fail(BackendError error) => Failure = error.Code + ": " + error.ErrorMessage;

    public void OnConnectedToMaster() => Connected = true;

    public void OnJoinedRoom() => Joined = true;

    public void OnJoinRoomFailed(RealtimeError error) => Failure = "join failed: " + error;

    /// <summary>The last refused room creation, if any; the server asks to try again when a grain call failed.</summary>
    public RealtimeError? CreateFailure { get; set; }

    public void OnCreateRoomFailed(RealtimeError error) => CreateFailure = error;

    /// <summary>
    /// Fills the shared state as matchmaking leaves it for a full table: the other players of the room in join order,
    /// bots in the slots left empty, the room's bot script and first player; then the persistent account manager and
    /// the game scene.
    /// </summary>
    public void EnterMatch(MyGameType type, int seats, int stake)
    {
        using var _ = Enter();
        var game = GameManager.Instance;
        var room = Room.CurrentRoom!;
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
        Kestrune.Board.BotScript.TryParse(room.CustomProperties["bt"] as string, out game.botDiceValues, out game.botDelays);
        game.firstPlayerInGame = room.CustomProperties["fp"] is int fp ? fp : 0;

        var manager = Host.Engine.CreateObject(PlayFabManager.ObjectName);
        manager.AddComponent<PlayFabManager>();
        game.GameScene = GameScene.Name;
        game.gameSceneStarted = true;
        Host.Engine.Scenes.LoadScene(GameScene.Name);
        Host.RunFrames(2);
        Recorder = Host.Engine.CreateObject("BoardRecorder").AddComponent<BoardRecorder>();
    }

    public void Dispose()
    {
        using (Enter())
        {
            Room.Disconnect();
            Backend.Dispose();
        }
        Host.Dispose();
        _http.Dispose();
    }
}
