using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Net.Backend;
using Kestrune.Net.Chat;
using Kestrune.Net.Realtime;
using Kestrune.Net.Voice;
using Kestrune.Desktop.Audio;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Desktop;

/// <summary>
/// The game's connection to its server, and the services that hang on it: the backend, room and chat clients, the
/// voice relay's client with the match's voice on it (<see cref="RoomVoice"/>, the microphone through SoundFlow), the
/// stored credentials and the coin code. With no server configured (--server, KESTRUNE_SERVER or the local setting
/// "ServerAddress"), Kestrune.Server runs inside this process on 127.0.0.1 with its SQLite file in the user data
/// folder (<see cref="LocalServer"/>); it comes up on a background task while the window and the login panel do,
/// and the panel's buttons wait until it answers. Disposing disconnects the clients and stops the server.
/// </summary>
public sealed class GameServerConnection : IDisposable
{
    public const string ServerEnvironment = "KESTRUNE_SERVER";
    public const string ServerSetting = "ServerAddress";
    public const string CoinCodeEnvironment = "KESTRUNE_COIN_CODE";

    private readonly HttpClient _http = new();
    private readonly BackendClient _backend;
    private readonly RoomClient _room;
    private readonly ChatClient _chat;
    private readonly VoiceClient _voiceRelay;
    private readonly SoundFlowMicrophone _microphone;
    private readonly RoomVoice _voice;
    private readonly GameEngine _engine;
    private readonly LocalServer? _server;

    private GameServerConnection(Uri address, LocalServer? server, GameEngine engine, string userData)
    {
        Address = address;
        _server = server;
        var main = engine.MainThread;
        // Record writes the server has not confirmed wait in the user data folder for the account's next login.
        _backend = new BackendClient(address, _http, main, line => main.Post(() => Log.Write(line)), pendingWritesFolder: userData);
        _room = new RoomClient(address, main);
        _chat = new ChatClient(address, main);
        _engine = engine;
        _voiceRelay = new VoiceClient(address, main);
        _microphone = SoundFlowMicrophone.Open(d => !IsNullDevice(d.Name));
        var time = engine.Time;
        _voice = new RoomVoice(_voiceRelay, _room, _backend, _microphone, () => new AudioVoiceSpeaker(engine.Audio),
            () => time.UnscaledTimeAsDouble);
        engine.FrameEnded += _voice.Update;
    }

    // miniaudio's null backend "captures" zeros: no microphone, and it hands frames out faster than a voice would.
    private static bool IsNullDevice(string name) => name.StartsWith("Discard all samples", StringComparison.Ordinal);

    /// <summary>The server the game talks to.</summary>
    public Uri Address { get; }

    public bool IsEmbedded => _server is not null;

    /// <summary>
    /// Sets the game's services up for a server (remote or embedded) and opens the login scene when it can take
    /// logins. Returns null, with a clear line, when the configured address is unusable.
    /// </summary>
    public static GameServerConnection Connect(GameEngine engine, string? serverOption, string userData)
    {
        if (Environment.GetEnvironmentVariable(CoinCodeEnvironment) is { } code)
            MenuSettings.Current.CoinCode = code;
        Services.Credentials = new FileCredentialStore(Path.Combine(userData, "credentials.json"));
        var status = ServerStatus.Current;

        Uri? remote;
        try
        {
            remote = ConfiguredAddress(engine, serverOption);
        }
        catch (FormatException e)
        {
            // A bad address from the environment or the settings file: say so on the login panel, start nothing.
            Log.Write(e.Message);
            var unusable = new GameServerConnection(new Uri("http://127.0.0.1:9/"), null, engine, userData);
            unusable.Install();
            status.MarkFailed(e.Message);
            OpenLogin(engine);
            return unusable;
        }
        if (remote is not null)
            return ConnectRemote(engine, remote, userData);

        status.MarkStarting();
        var server = TakeEarlyStart(userData) ?? Begin(userData);
        var embedded = new GameServerConnection(new Uri($"http://127.0.0.1:{server.Port}/"), server, engine, userData);
        embedded.Install();
        // The login panel opens at once and says the server is starting; its buttons wait until the server answers.
        OpenLogin(engine);
        var failure = "The game server could not start; see kestrune.log in " + userData;
        server.Answering.ContinueWith(t => engine.MainThread.Post(() =>
        {
            if (t.Result)
            {
                Log.Write("Embedded game server ready");
                status.MarkReady();
            }
            else
                status.MarkFailed(failure);
        }), TaskScheduler.Default);
        // A part that fails after the server first answered (the silo) leaves the game without rooms: say so too.
        server.Running.ContinueWith(t =>
        {
            if (!t.Result)
                engine.MainThread.Post(() => status.MarkFailed(failure));
        }, TaskScheduler.Default);
        return embedded;
    }

    private static GameServerConnection ConnectRemote(GameEngine engine, Uri remote, string userData)
    {
        // Only the settings file named a remote server, after the early start had begun: the local one goes.
        if (TakeEarlyStart(userData) is { } unneeded)
            _ = Task.Run(unneeded.Stop);
        Log.Write("Game server: " + remote);
        var connection = new GameServerConnection(remote, null, engine, userData);
        connection.Install();
        var status = ServerStatus.Current;
        status.MarkStarting(ConnectingText);
        OpenLogin(engine);
        // Only an address that answers as something else is refused here; one that does not answer (yet) is left to
        // the login, which says the connection failed.
        ServerProbe.AskAsync(remote).ContinueWith(t => engine.MainThread.Post(() =>
        {
            if (t.IsCompletedSuccessfully && t.Result == ServerAnswer.NotKestrune)
            {
                Log.Write("Not a Kestrune server: " + remote);
                status.MarkFailed(ServerProbe.NotKestrune(remote));
            }
            else
                status.MarkReady();
        }), TaskScheduler.Default);
        return connection;
    }

    public const string ConnectingText = "Connecting to the game server…";

    private static (string UserData, LocalServer Server)? _early;

    /// <summary>
    /// Starts the embedded server at once, before the window and the engine exist, when this run will want it
    /// (no server given on the command line or in the environment, not a diagnostic capture or a named scene).
    /// <see cref="Connect"/> takes it over.
    /// </summary>
    public static void StartEarly(DesktopOptions options, string userData)
    {
        if (options.ScreenshotPath is not null || options.Scene is not null || options.ServerUrl is not null
            || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerEnvironment)))
            return;
        _early = (userData, Begin(userData));
    }

    private static LocalServer? TakeEarlyStart(string userData)
    {
        if (_early is not { } early || early.UserData != userData)
            return null;
        _early = null;
        return early.Server;
    }

    private static LocalServer Begin(string userData) => LocalServer.Start(Path.Combine(userData, "server"));

    /// <summary>The remote server the player asked for, or null for the embedded one.</summary>
    public static Uri? ConfiguredAddress(GameEngine engine, string? serverOption)
    {
        var text = serverOption
            ?? Environment.GetEnvironmentVariable(ServerEnvironment)
            ?? engine.Settings.GetString(ServerSetting, "");
        if (string.IsNullOrWhiteSpace(text))
            return null;
        return ParseAddress(text) ?? throw new FormatException($"Not a server address (http or https): {text}");
    }

    /// <summary>An absolute http(s) address with a trailing slash, or null.</summary>
    public static Uri? ParseAddress(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0
            ? new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/")
            : null;

    private void Install()
    {
        Services.Backend = _backend;
        Services.Room = _room;
        Services.Chat = _chat;
        Services.Microphone = _microphone;
        Services.Voice = _voice;
        Services.Ads = new AdsSetup(Address, Environment.GetEnvironmentVariable(TestAdsEnvironment) == "1");
    }

    /// <summary>"1" adds the test-mode interstitials, clearly labelled, to the server's own.</summary>
    public const string TestAdsEnvironment = "KESTRUNE_TEST_ADS";

    // The login panel follows the title screen at once; a player who got further is not pulled back.
    private static void OpenLogin(GameEngine engine)
    {
        if (engine.Scenes.ActiveSceneName is StartupScene.SceneName or "")
            engine.Scenes.LoadScene(LoginSplashScene.Name);
    }

    public void Dispose()
    {
        _room.Disconnect();
        _chat.Disconnect();
        _engine.FrameEnded -= _voice.Update;
        _voice.Dispose();
        _microphone.Dispose();
        _backend.Dispose();
        _http.Dispose();
        _server?.Stop();
    }
}
