using System.Net.WebSockets;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Protocol;
using Kestrune.Server;
using Kestrune.Server.Realtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrune.Desktop;

/// <summary>
/// Kestrune.Server inside the client's process, on a free loopback port, with its SQLite file in the given folder.
/// It counts as up once it answers HTTP: a login then waits on the server for the database, and the room
/// connection for the silo, so the client's login runs while the rest of the server comes up.
/// </summary>
public sealed class LocalServer
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan AnswerPoll = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly Task<WebApplication?> _app;

    private LocalServer(int port, string dataDir)
    {
        Port = port;
        var running = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Running = running.Task;
        Log.Write($"Starting the embedded game server at http://127.0.0.1:{port}/");
        var facebook = FacebookArgs(DeploymentSettings.Current);
        _app = Task.Run(() => StartAsync(port, dataDir, facebook, running));
        Answering = _app.ContinueWith(t => t.Result is not null, TaskScheduler.Default);
    }

    public int Port { get; }

    /// <summary>The server takes requests (true), or could not start (false, with the reason in the log).</summary>
    public Task<bool> Answering { get; }

    /// <summary>Every part of the server runs (true), or one of them failed (false, with the reason in the log).</summary>
    public Task<bool> Running { get; }

    public static LocalServer Start(string dataDir) => new(FreePort.Pick(), dataDir);

    /// <summary>The game's own Facebook settings, so the server checks tokens where the game got them.</summary>
    public static string[] FacebookArgs(DeploymentSettings deployment) =>
    [
        $"--{DeploymentSettings.FacebookGraphKey}={deployment.FacebookGraphAddress.AbsoluteUri}",
        .. deployment.FacebookAppId is { } appId ? [$"--{DeploymentSettings.FacebookAppIdKey}={appId}"] : Array.Empty<string>(),
    ];

    private static async Task<WebApplication?> StartAsync(int port, string dataDir, string[] facebook, TaskCompletionSource<bool> running)
    {
        // Asking starts with the build: the client's HTTP stack readies itself on the refusals meanwhile.
        // Not disposed: the start's failure may still cancel it after this method is done.
        var stopAsking = new CancellationTokenSource(AnswerTimeout);
        var answering = Task.Run(() => AnswerAsync(port, stopAsking.Token));
        WebApplication app;
        Task start;
        try
        {
            app = ServerHost.Build(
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
                .. facebook,
            ], Configure);
            start = ServerHost.StartAsync(app);
        }
        catch (Exception e)
        {
            stopAsking.Cancel();
            running.TrySetResult(false);
            return Failed(e);
        }
        // Done when the server answers; a start that fails first also ends the asking.
        _ = start.ContinueWith(t =>
        {
            if (t.IsFaulted)
                Failed(t.Exception.GetBaseException());
            if (!t.IsCompletedSuccessfully)
                stopAsking.Cancel();
            running.TrySetResult(t.IsCompletedSuccessfully);
        }, TaskScheduler.Default);
        try
        {
            await answering;
        }
        catch (Exception e)
        {
            // A cancelled wait with the start still under way is the time limit; a failed start has said why.
            if (e is not OperationCanceledException)
                Failed(e);
            else if (!running.Task.IsCompleted)
                Failed(new TimeoutException($"the server did not answer within {AnswerTimeout.TotalSeconds:0} s"));
            await StopQuietlyAsync(app);
            return null;
        }
        _ = WarmUpGatewayAsync(port);
        return app;
    }

    // Whatever stops the server (a taken port, an unreadable data folder) must end in a line, not a crash.
    private static WebApplication? Failed(Exception e)
    {
        Log.Write("Embedded game server failed: " + e.GetType().Name + ": " + e.Message);
        return null;
    }

    // Asks until the server answers at all ("starting" counts): Kestrel takes requests from then on. The first
    // answer has also been through both HTTP stacks, so the login does not pay for their start-up.
    private static async Task AnswerAsync(int port, CancellationToken ct)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        while (true)
        {
            try
            {
                using var answer = await http.GetAsync($"http://127.0.0.1:{port}/health", ct);
                return;
            }
            catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !ct.IsCancellationRequested))
            {
                await Task.Delay(AnswerPoll, ct);
            }
        }
    }

    // One WebSocket through both gateway stacks, taken as soon as the silo runs, so the room connection after the
    // login does not pay for their start-up.
    private static async Task WarmUpGatewayAsync(int port)
    {
        try
        {
            using var time = new CancellationTokenSource(AnswerTimeout);
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}{RealtimePaths.Room}"), time.Token);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "warm-up", time.Token);
        }
        catch (Exception e) when (e is HttpRequestException or WebSocketException or OperationCanceledException)
        {
            Log.Write("Embedded game server warm-up failed: " + e.Message);
        }
    }

    // The embedded server is configured by the client alone: the standalone server's appsettings files, copied
    // into the client's folder along with the server, are for running that server on its own.
    private static void Configure(WebApplicationBuilder builder)
    {
        var sources = (IList<IConfigurationSource>)builder.Configuration.Sources;
        foreach (var file in sources.OfType<JsonConfigurationSource>().Where(f => f.Path?.StartsWith("appsettings", StringComparison.Ordinal) == true).ToList())
            sources.Remove(file);
        // The database, the silo and the HTTP side start side by side, and the HTTP side answers before the others
        // are done; each request waits for the part it needs.
        builder.Services.Configure<HostOptions>(o => o.ServicesStartConcurrently = true);
        builder.Services.AddSingleton<IHostLifetime, GameOwnedLifetime>();
        // Into the game's log file, not onto the player's terminal.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new Platform.ServerLogForwarder());
    }

    private static async Task StopQuietlyAsync(WebApplication app)
    {
        try
        {
            using var time = new CancellationTokenSource(StopTimeout);
            await app.StopAsync(time.Token);
            await app.DisposeAsync();
        }
        catch (Exception e)
        {
            Log.Write("Embedded game server did not stop cleanly: " + e.Message);
        }
    }

    /// <summary>Stops the server; the desktop's own thread may block here, since only the server is left to stop.</summary>
    public void Stop()
    {
        if (!_app.Wait(StopTimeout) || _app.Result is not { } app)
            return;
        // A start still under way ends first, so that stopping finds every part it started.
        Running.Wait(StopTimeout);
        StopQuietlyAsync(app).Wait(StopTimeout * 2);
        Log.Write("Embedded game server stopped");
    }
}
