/*
 * Runs the game's account manager with a real chat client on a headless host and checks how a chat
 * connection recovers. Only the chat client connects through the relay, so a test can cut chat
 * while backend calls still go straight to the server. The constructor builds the clients,
 * InitializeAsync puts them in the service slots, creates the manager and logs in, and each test
 * then sets a token and calls connectToChat. Waiting means running host frames until a condition
 * holds. ChatWatch records what the chat client reported, in game time, and the assertions read
 * its lists.
 */
using AssemblyCSharp;
using Kestrune.Engine;
using Kestrune.Net.Backend;
using Kestrune.Net.Chat;
using Kestrune.Net.Realtime;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Server.Tests.Realtime;

namespace Kestrune.Server.Tests.Client;

/// <summary>
/// The account manager's chat connection with the real chat client against the real server on loopback: a lost
/// connection comes back after a pause, and a refused token is replaced by a fresh one from the backend.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class ChatReconnectTests : IClassFixture<RealtimeServer>, IAsyncLifetime
{
    private readonly RealtimeServer _server;
    private readonly HeadlessHost _host = new(new HeadlessOptions { RandomSeed = 7 });
    private readonly HttpClient _http = new();
    private readonly DroppingRelay _relay;
    private readonly BackendClient _backend;
    private readonly RoomClient _room;
    private readonly ChatClient _chat;
    private readonly ChatWatch _watch;
    private PlayFabManager _manager = null!;

    public ChatReconnectTests(RealtimeServer server)
    {
        _server = server;
        _relay = new DroppingRelay(server.BaseAddress);
        var main = _host.Engine.MainThread;
        _backend = new BackendClient(server.BaseAddress, _http, main, _ => { });
        _room = new RoomClient(server.BaseAddress, main);
        _chat = new ChatClient(_relay.Address, main);
        _watch = new ChatWatch(_host.Engine.Time);
    }

    public async Task InitializeAsync()
    {
        // The service slots go with the engine that is current, so the host's engine has to be
        // current before they are filled and before the manager is created.
        OnMain();
        Services.Backend = _backend;
        Services.Room = _room;
        Services.Chat = _chat;
        // Registered before any connect, so the very first attempt is recorded too.
        _chat.AddCallbackTarget(_watch);
        _manager = _host.Engine.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        _host.RunFrames();
        var login = await HostCallbacks.CallAsync<LoginResult>(_host, (ok, fail) => _backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, ok, fail));
        OnMain();
        _manager.PlayFabId = login.AccountId;
    }

    public Task DisposeAsync()
    {
        // Chat is disconnected while the host and the relay still exist; the relay goes only after
        // the client that connects through it.
        OnMain();
        _chat.Disconnect();
        _host.Dispose();
        _backend.Dispose();
        _relay.Dispose();
        _http.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// An await may resume on another thread, so call this again after each one before touching the
    /// manager or the services.
    /// </summary>
    private void OnMain() => _host.Engine.MakeCurrent();

    /// <summary>
    /// On a timeout the message carries the last 15 host log lines, since the condition alone would
    /// not show why the manager stalled.
    /// </summary>
    private async Task UntilAsync(Func<bool> condition, string what)
    {
        if (!await _host.RunUntilAsync(condition, maxSeconds: 600))
            Assert.Fail(what + " did not happen; last lines:\n" + string.Join("\n", _host.Log.Lines.TakeLast(15)));
    }

    private Task<string> FreshTokenAsync() =>
        HostCallbacks.CallAsync<string>(_host, (ok, fail) => _backend.GetRealtimeToken(StaticStrings.PhotonAppID, ok, fail));

    [Fact]
    public async Task ADroppedConnectionComesBackAfterAPauseNotInATightLoop()
    {
        var token = await FreshTokenAsync();
        OnMain();
        _manager.authToken = token;
        _manager.connectToChat();
        await UntilAsync(() => _watch.Connected == 1, "the first chat connection");

        // The cut comes only after the first connection is up, because DropAll resets just the
        // connections open at that moment.
        _relay.DropAll();
        await UntilAsync(() => _watch.Connected == 2, "the chat reconnection");

        Assert.Equal([DisconnectCause.ConnectionLost], _watch.Causes);
        Assert.Equal(2, _watch.Attempts.Count);
        // The first pause is drawn between half a second and a second of game time.
        var pause = _watch.Attempts[1] - _watch.Disconnects[0];
        // Measured from the loss to the start of the next attempt: a loss at 10.0 and an attempt
        // at 10.7 give 0.7. A tight loop would give nearly 0 and miss the lower bound; the upper
        // bound leaves 0.1 above the longest pause.
        Assert.InRange(pause, 0.5f, 1.1f);
        // The relay counts TCP connections, so 2 shows that both went through it and that no
        // further one was opened.
        Assert.Equal(2, _relay.Accepted);
    }

    [Fact]
    public async Task ARefusedTokenIsReplacedByAFreshOneFromTheBackend()
    {
        OnMain();
        _manager.authToken = "a-token-the-server-never-issued";
        _manager.connectToChat();

        await UntilAsync(() => _watch.Connected == 1, "the chat connection with a fresh token");
        OnMain();

        // One refusal and two attempts: the first with the bad token, the second with the one
        // fetched from the backend.
        Assert.Equal([DisconnectCause.AuthenticationRefused], _watch.Causes);
        Assert.Equal(2, _watch.Attempts.Count);
        Assert.NotEqual("a-token-the-server-never-issued", _manager.authToken);
        Assert.Equal(_manager.PlayFabId, _chat.UserId);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains(_manager.authToken!, StringComparison.Ordinal));
    }

    /// <summary>The chat client's reports with the game time each arrived at.</summary>
    private sealed class ChatWatch(Time time) : IChatCallbacks
    {
        public List<float> Attempts { get; } = [];
        public List<float> Disconnects { get; } = [];
        public List<DisconnectCause> Causes { get; } = [];
        public int Connected { get; private set; }

        public void OnChatStateChange(ChatState state)
        {
            // Only the Connecting state marks the start of an attempt; other states are ignored,
            // so entry n is the start time of attempt n + 1.
            if (state == ChatState.Connecting)
                Attempts.Add(time.UnscaledTime);
        }

        public void OnConnected() => Connected++;

        public void OnDisconnected(DisconnectCause cause)
        {
            Disconnects.Add(time.UnscaledTime);
            Causes.Add(cause);
        }
    }
}
