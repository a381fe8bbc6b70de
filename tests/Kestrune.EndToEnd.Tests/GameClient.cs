using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Net.Backend;
using Kestrune.Net.Chat;
using Kestrune.Net.Realtime;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Protocol;
using Kestrune.Scenes;

namespace Kestrune.EndToEnd.Tests;

/// <summary>
/// One player's game against the real server: a headless host with its own engine context, the real backend, room
/// and chat clients, and the scenes of its <see cref="ClientRoad"/>. Everything the game does runs inside this
/// host's frames (see <see cref="ClientRun"/>); the test reads and acts between frames.
/// </summary>
public sealed class GameClient : IDisposable, IRoomCallbacks
{
    private readonly HttpClient _http = new();

    /// <param name="install">Sets further services up, in the client's context, before its first scene loads.</param>
    public GameClient(Uri server, ClientRoad road, TimePolicy time, int seed, ICredentialStore? credentials = null, Action? install = null)
    {
        Time = time;
        Host = new HeadlessHost(new HeadlessOptions { FrameStep = time.FrameStep, RandomSeed = seed });
        var main = Host.Engine.MainThread;
        Backend = new BackendClient(server, _http, main, _ => { });
        Room = new RoomClient(server, main);
        Chat = new ChatClient(server, main);
        Credentials = credentials ?? new HeadlessCredentialStore();
        Do(() =>
        {
            Services.Backend = Backend;
            Services.Room = Room;
            Services.Chat = Chat;
            Services.Credentials = Credentials;
            Services.Facebook = new HeadlessFacebookSdk(main);
            Services.Device = new HeadlessDevice(main, Path.Combine(Path.GetTempPath(), "kestrune-e2e-device-" + seed));
            Room.AddCallbackTarget(this);
            install?.Invoke();
            road.Register(Host.Engine.Scenes, screen => Waiting = screen);
        });
        Host.RunFrames();
    }

    public TimePolicy Time { get; }
    public HeadlessHost Host { get; }
    public BackendClient Backend { get; }
    public RoomClient Room { get; }
    public ChatClient Chat { get; }
    public ICredentialStore Credentials { get; }
    public string Id => Backend.AccountId ?? "";

    /// <summary>The menu's waiting screen, once the menu was built (the account road).</summary>
    public WaitingScreenBuilder.WaitingScreen? Waiting { get; private set; }

    /// <summary>The board's noted moves, once the match began (the match road).</summary>
    public BoardRecorder? Recorder { get; set; }

    public bool Connected { get; private set; }
    public bool Joined { get; private set; }

    /// <summary>Why the sign-up or a join failed, if one did.</summary>
    public string? Failure { get; private set; }

    /// <summary>The last refused room creation, if any; the server asks to try again when a grain call failed.</summary>
    public RealtimeError? CreateFailure { get; set; }

    public string Scene => Host.Engine.Scenes.ActiveSceneName;

    public PlayFabManager Manager =>
        Host.Engine.Find(PlayFabManager.ObjectName)?.GetComponent<PlayFabManager>() ?? throw new InvalidOperationException("No account manager.");

    public GameGUIController? Gui =>
        Host.Engine.Find("GameGUIController")?.GetComponent<GameGUIController>() is { IsDestroyed: false } gui ? gui : null;

    /// <summary>This client's shared game state.</summary>
    public GameManager Game => Read(() => GameManager.Instance);

    /// <summary>Makes this client's engine and context current on the test thread until disposed.</summary>
    public IDisposable Enter()
    {
        Host.Engine.MakeCurrent();
        return Host.Engine.Context.Enter();
    }

    /// <summary>Runs game code the way a frame would: with this client's engine and context current.</summary>
    public void Do(Action action)
    {
        using (Enter())
            action();
    }

    public T Read<T>(Func<T> read)
    {
        using (Enter())
            return read();
    }

    /// <summary>
    /// A guest account's record loaded into the cache, then the room service (the match road). A new account (any
    /// <paramref name="customId"/> not used before) gets its initial record first; a known one keeps the record it has.
    /// </summary>
    public void SignUp(string name, string? customId = null) => Do(() => Backend.LoginWithCustomId(customId ?? Guid.NewGuid().ToString(), true, login =>
    {
        if (!login.NewlyCreated)
        {
            LoadRecord();
            return;
        }
        var record = new Dictionary<string, string>(MyPlayerData.InitialUserData(false)) { [MyPlayerData.PlayerName] = name, ["LoggedType"] = "Guest" };
        Backend.UpdateUserData(record, LoadRecord, Fail);
    }, Fail));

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

    public void OnCreateRoomFailed(RealtimeError error) => CreateFailure = error;

    /// <summary>The menu's hand-over to matchmaking for a table (the account road).</summary>
    public void SearchTable(MyGameType type, MyGameMode mode, int stake) => Do(() =>
    {
        var game = GameManager.Instance;
        (game.type, game.mode, game.payoutCoins) = (type, mode, stake);
        Waiting!.Opener.MatchPlayer();
        Waiting.Opener.setBackButton(true);
        Manager.JoinRoomAndStartGame();
    });

    /// <summary>Logs in as a new guest and waits for the menu (the account road).</summary>
    public static async Task LoginAsync(params GameClient[] clients)
    {
        foreach (var client in clients)
            client.Do(() => client.Manager.Login());
        await ClientRun.UntilAsync(clients, () => clients.All(c => c.Scene == PlayFabManager.MenuSceneName), "Reaching the menu");
    }

    /// <summary>Where this client is, for a run that did not get done: its scene, its match, its last log lines.</summary>
    public string Describe() => Read(() =>
    {
        var match = Gui is { } gui
            ? $"turn {gui.currentPlayerIndex} ready {gui.AllPlayersReady} placed [{string.Join(",", gui.playersFinished.Select(s => s.id))}] results {gui.FinishWindowActive}"
            : "not in the match";
        return $"{Id} in {Scene}, {match}:\n  " + string.Join("\n  ", Host.Log.Lines.TakeLast(25).Concat(Host.Errors));
    });

    public void Dispose()
    {
        Do(() =>
        {
            Room.Disconnect();
            Chat.Disconnect();
        });
        Host.Dispose();
        Backend.Dispose();
        _http.Dispose();
        // Running the client left its context current on this thread; later tests must not inherit it.
        EngineContext.Default.MakeCurrent();
    }
}
