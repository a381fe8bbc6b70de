using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Net.Backend;
using Kestrune.Net.Chat;
using Kestrune.Net.Realtime;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>
/// One headless game client against the real server: its own engine and context, the real backend, room and chat
/// clients, and the three scenes (the login scene creates the account manager, the menu holds the waiting screen).
/// </summary>
public sealed class GameClient : IDisposable
{
    private readonly HttpClient _http = new();

    public GameClient(Uri server, int seed, ICredentialStore? credentials = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { RandomSeed = seed });
        var main = Host.Engine.MainThread;
        Backend = new BackendClient(server, _http, main, _ => { });
        Room = new RoomClient(server, main);
        Do(() =>
        {
            Services.Backend = Backend;
            Services.Room = Room;
            Services.Chat = new ChatClient(server, main);
            Services.Credentials = Credentials = credentials ?? new HeadlessCredentialStore();
            var scenes = Host.Engine.Scenes;
            scenes.Register(PlayFabManager.LoginSceneName,
                scene => scene.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>());
            scenes.Register(PlayFabManager.MenuSceneName, scene => Waiting = WaitingScreenBuilder.Build(scene));
            scenes.Register("GameScene", scene => scene.CreateObject("Board"));
            scenes.LoadScene(PlayFabManager.LoginSceneName);
        });
        Host.RunFrames();
    }

    public HeadlessHost Host { get; }
    public BackendClient Backend { get; }
    public RoomClient Room { get; }
    public ICredentialStore Credentials { get; private set; } = null!;
    public WaitingScreenBuilder.WaitingScreen? Waiting { get; private set; }

    public string Scene => Host.Engine.Scenes.ActiveSceneName;

    public PlayFabManager Manager =>
        Host.Engine.Find(PlayFabManager.ObjectName)?.GetComponent<PlayFabManager>() ?? throw new InvalidOperationException("No account manager.");

    /// <summary>This client's shared game state.</summary>
    public GameManager Game => Read(() => GameManager.Instance);

    /// <summary>Runs game code the way a frame would: with this client's engine and context current.</summary>
    public void Do(Action action)
    {
        Host.Engine.MakeCurrent();
        action();
    }

    public T Read<T>(Func<T> read)
    {
        Host.Engine.MakeCurrent();
        return read();
    }

    /// <summary>The menu's hand-over to matchmaking for a table.</summary>
    public void SearchTable(MyGameType type, MyGameMode mode, int stake) => Do(() =>
    {
        var game = GameManager.Instance;
        (game.type, game.mode, game.payoutCoins) = (type, mode, stake);
        Waiting!.Opener.MatchPlayer();
        Waiting.Opener.setBackButton(true);
        Manager.JoinRoomAndStartGame();
    });

    public void Dispose()
    {
        Do(() =>
        {
            Room.Disconnect();
            Services.Chat.Disconnect();
        });
        Host.Dispose();
        Backend.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Runs frames of every client in turn until <paramref name="condition"/> holds or the generous limit of real time
    /// has passed. Game time is held to real time, so the network always gets at least the time the game thinks has
    /// passed (a 5 s bot timer cannot run out while a join is still on the wire); between frames the clients only
    /// take in what the network delivered.
    /// </summary>
    public static async Task<bool> RunUntilAsync(IReadOnlyList<GameClient> clients, Func<bool> condition, int limitSeconds = 20)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(limitSeconds));
        var real = System.Diagnostics.Stopwatch.StartNew();
        var game = 0.0;
        while (!limit.IsCancellationRequested)
        {
            var frame = game <= real.Elapsed.TotalSeconds;
            foreach (var client in clients)
                client.Host.Engine.Step(frame ? client.Host.FrameStep : 0f);
            if (frame)
                game += clients[0].Host.FrameStep;
            if (condition())
                return true;
            await Task.WhenAny(clients.Select(c => c.Host.Engine.MainThread.WaitForPostAsync(TimeSpan.FromMilliseconds(4))));
        }
        return condition();
    }

    /// <summary>Runs the clients until <paramref name="condition"/> holds; fails with each client's last log lines otherwise.</summary>
    public static async Task UntilAsync(IReadOnlyList<GameClient> clients, Func<bool> condition, string what)
    {
        if (await RunUntilAsync(clients, condition))
            return;
        var logs = clients.Select((c, i) => $"client {i} in {c.Scene}:\n  " + string.Join("\n  ", c.Host.Log.Lines.TakeLast(25).Concat(c.Host.Errors)));
        Assert.Fail(what + " did not happen.\n" + string.Join("\n", logs));
    }

    /// <summary>Logs in as a new guest and waits for the menu.</summary>
    public static async Task LoginAsync(params GameClient[] clients)
    {
        foreach (var client in clients)
            client.Do(() => client.Manager.Login());
        await UntilAsync(clients, () => clients.All(c => c.Scene == PlayFabManager.MenuSceneName), "Reaching the menu");
    }
}
