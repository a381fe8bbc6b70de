using System.Net;
using System.Net.Sockets;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Net.Backend;
using Kestrune.Net.Chat;
using Kestrune.Net.Realtime;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Kestrune.Desktop;

/// <summary>
/// The game's connection to a server. With none configured (--server, KESTRUNE_SERVER or the local setting
/// "ServerAddress"), Kestrune.Server runs inside this process on 127.0.0.1 with its SQLite file in the user data
/// folder; it comes up on a background task while the window and the title screen do, and the login scene opens
/// once it answers. Disposing disconnects the clients and stops the server.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string ServerEnvironment = "KESTRUNE_SERVER";
    public const string ServerSetting = "ServerAddress";
    public const string CoinCodeEnvironment = "KESTRUNE_COIN_CODE";
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http = new();
    private readonly BackendClient _backend;
    private readonly RoomClient _room;
    private readonly ChatClient _chat;
    private readonly Task<WebApplication?>? _server;

    private EmbeddedServer(Uri address, Task<WebApplication?>? server, GameEngine engine)
    {
        Address = address;
        _server = server;
        var main = engine.MainThread;
        _backend = new BackendClient(address, _http, main, line => main.Post(() => Log.Write(line)));
        _room = new RoomClient(address, main);
        _chat = new ChatClient(address, main);
    }

    /// <summary>The server the game talks to.</summary>
    public Uri Address { get; }

    public bool IsEmbedded => _server is not null;

    /// <summary>
    /// Sets the game's services up for a server (remote or embedded) and opens the login scene when it can take
    /// logins. Returns null, with a clear line, when the configured address is unusable.
    /// </summary>
    public static EmbeddedServer Connect(GameEngine engine, string? serverOption, string userData)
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
            var unusable = new EmbeddedServer(new Uri("http://127.0.0.1:9/"), null, engine);
            unusable.Install();
            status.MarkFailed(e.Message);
            OpenLogin(engine);
            return unusable;
        }
        if (remote is not null)
        {
            // Only the settings file named a remote server, after the early start had begun: the local one goes.
            if (TakeEarlyStart(userData) is { } unneeded)
                unneeded.Server.ContinueWith(t => t.Result?.StopAsync(), TaskScheduler.Default);
            Log.Write("Game server: " + remote);
            var connection = new EmbeddedServer(remote, null, engine);
            connection.Install();
            status.MarkReady();
            OpenLogin(engine);
            return connection;
        }

        status.MarkStarting();
        var (port, server) = TakeEarlyStart(userData) ?? Begin(userData);
        var address = new Uri($"http://127.0.0.1:{port}/");
        var embedded = new EmbeddedServer(address, server, engine);
        embedded.Install();
        server.ContinueWith(t => engine.MainThread.Post(() =>
        {
            if (t.Result is not null)
            {
                Log.Write("Embedded game server ready");
                status.MarkReady();
            }
            else
                status.MarkFailed("The game server could not start; see kestrune.log in " + userData);
            OpenLogin(engine);
        }), TaskScheduler.Default);
        return embedded;
    }

    private static (string UserData, int Port, Task<WebApplication?> Server)? _early;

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
        var (port, server) = Begin(userData);
        _early = (userData, port, server);
    }

    private static (int Port, Task<WebApplication?> Server)? TakeEarlyStart(string userData)
    {
        if (_early is not { } early || early.UserData != userData)
            return null;
        _early = null;
        return (early.Port, early.Server);
    }

    private static (int Port, Task<WebApplication?> Server) Begin(string userData)
    {
        var port = FreeLoopbackPort();
        var dataDir = Path.Combine(userData, "server");
        Log.Write($"Starting the embedded game server at http://127.0.0.1:{port}/");
        return (port, Task.Run(() => StartAsync(port, dataDir)));
    }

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
    }

    // The title screen shows until the server answers; a player who got further is not pulled back.
    private static void OpenLogin(GameEngine engine)
    {
        if (engine.Scenes.ActiveSceneName is StartupScene.SceneName or "")
            engine.Scenes.LoadScene(LoginSplashScene.Name);
    }

    private static async Task<WebApplication?> StartAsync(int port, string dataDir)
    {
        try
        {
            var app = ServerHost.Build(
            [
                $"--urls=http://127.0.0.1:{port}",
                $"--Server:DataDir={dataDir}",
                "--Storage:Provider=Sqlite",
                // The waiting screen asks for 0.2 s of keep-alive; the server's floor of 0.5 s of silence is crossed by
                // a busy desktop (a long frame, a loaded machine) and would send the player back to the login.
                // Five seconds still lets a client that is gone leave its room soon.
                "--Realtime:MinKeepAliveMs=5000",
                "--Logging:LogLevel:Default=Warning",
                "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
            ], Configure);
            await app.StartAsync();
            await WarmUpAsync(port);
            return app;
        }
        catch (Exception e)
        {
            // Whatever stops the server (a taken port, an unreadable data folder) must end in a line, not a crash.
            Log.Write("Embedded game server failed: " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    // One request through both HTTP stacks before the first login, so the login does not pay for their start-up.
    private static async Task WarmUpAsync(int port)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var answer = await http.GetAsync($"http://127.0.0.1:{port}/health");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Write("Embedded game server warm-up failed: " + e.Message);
        }
    }

    // The embedded server is configured by the client alone: the standalone server's appsettings files, copied
    // into the client's folder along with the server, are for running that server on its own.
    private static void Configure(WebApplicationBuilder builder)
    {
        WithoutSettingsFiles(builder);
        // The schema step and the silo start side by side; nothing is asked of the server before both are done,
        // since the client waits for the whole start before its first login.
        builder.Services.Configure<HostOptions>(o => o.ServicesStartConcurrently = true);
    }

    private static void WithoutSettingsFiles(WebApplicationBuilder builder)
    {
        var sources = (IList<IConfigurationSource>)builder.Configuration.Sources;
        foreach (var file in sources.OfType<JsonConfigurationSource>().Where(f => f.Path?.StartsWith("appsettings", StringComparison.Ordinal) == true).ToList())
            sources.Remove(file);
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _room.Disconnect();
        _chat.Disconnect();
        _backend.Dispose();
        _http.Dispose();
        if (_server is null)
            return;
        try
        {
            // The desktop's own thread may block here: the window is gone and only the server is left to stop.
            if (_server.Wait(StopTimeout) && _server.Result is { } app)
            {
                app.StopAsync().Wait(StopTimeout);
                app.DisposeAsync().AsTask().Wait(StopTimeout);
                Log.Write("Embedded game server stopped");
            }
        }
        catch (AggregateException e)
        {
            Log.Write("Embedded game server did not stop cleanly: " + e.InnerException?.Message);
        }
    }
}
