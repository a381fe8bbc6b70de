/*
 * Holds a server's silo at its Active stage and checks what is answered meanwhile. The gate joins
 * the silo lifecycle and the start task is left unawaited, so a health call, a guest login and a
 * WebSocket connect run against a half-started server. Opening the gate must let the connect
 * finish, then authentication, a lobby join and the start task, after which health turns from 503
 * to 200.
 */
using System.Net;
using System.Text.Json;
using Kestrune.Protocol;
using Kestrune.Server.Auth;
using Kestrune.Server.Realtime;
using Kestrune.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans;
using Orleans.Runtime;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A server that starts its parts side by side answers before its silo runs: logins are served at once, and a
/// room connection waits for the silo instead of failing.
/// </summary>
public sealed class StartUpTests : IAsyncDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-start-" + Guid.NewGuid().ToString("N"));

    /// <summary>Holds the silo short of running until the test lets it go.</summary>
    private sealed class SiloGate : ILifecycleParticipant<ISiloLifecycle>
    {
        /// <summary>
        /// Without RunContinuationsAsynchronously, SetResult could run the silo's remaining
        /// start-up inline on the test's own thread.
        /// </summary>
        public TaskCompletionSource Open { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The lifecycle waits for a stage's subscribers before it moves on, so the uncompleted
        /// task holds start-up here. The cancellation token is ignored: only completing Open ends
        /// the wait.
        /// </summary>
        public void Participate(ISiloLifecycle lifecycle) =>
            lifecycle.Subscribe(nameof(SiloGate), ServiceLifecycleStage.Active, _ => Open.Task);
    }

    [Fact]
    public async Task LoginsAreServedWhileTheSiloStartsAndARoomConnectionWaitsForIt()
    {
        var gate = new SiloGate();
        var port = FreePort.Pick();
        var server = LoopbackServer.Create(new SqliteTarget(), _dataDir, new Uri("http://127.0.0.1:9/"),
            RealtimeServer.Args([$"--urls=http://127.0.0.1:{port}"]), builder =>
            {
                // Registered as an instance, so the gate the silo waits on is the one this test
                // opens.
                builder.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(gate);
                // Hosted services start one after another by default, and one behind the silo
                // would then wait for the gate too.
                builder.Services.Configure<HostOptions>(o => o.ServicesStartConcurrently = true);
            });
        await using var _ = server;
        // Not awaited here, because the task cannot complete while the gate is shut and the checks
        // below need that window.
        var start = ServerHost.StartAsync(server.App);
        try
        {
            var baseAddress = new Uri($"http://127.0.0.1:{port}/");
            using var http = new HttpClient { BaseAddress = baseAddress };

            var (status, state) = await HealthAsync(http);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "starting"), (status, state));
            using var api = new ApiCaller(() => baseAddress);
            var guest = await api.NewGuestAsync();
            // Shows that the login was served during start-up, not after it.
            Assert.False(start.IsCompleted);

            var token = TestSessions.TokenFor(server.Services, guest.Id, guest.Ticket);
            var endpoint = new UriBuilder(baseAddress) { Scheme = "ws", Path = RealtimePaths.Room }.Uri;
            var connecting = WireClient.ConnectAsync(endpoint, guest.Id);
            await Task.Delay(200);
            Assert.False(connecting.IsCompleted);

            gate.Open.SetResult();
            await using var client = await connecting;
            await client.SendAsync(WireClient.Auth(server.Services.GetRequiredService<ServerOptions>().RoomAppId, DeploymentDefaults.AppVersion, guest.Id, guest.Id, token));
            await client.NextAsync<Authenticated>();
            await client.SendAsync(new JoinLobby());
            await client.NextAsync<JoinedLobby>();
            await start.WaitAsync(WireClient.Patience);
            Assert.Equal((HttpStatusCode.OK, "ok"), await HealthAsync(http));
        }
        finally
        {
            // A failed test must not leave the server's stop waiting on the held silo.
            gate.Open.TrySetResult();
        }
    }

    // Asks until the server takes the connection, as the desktop client does.
    private static async Task<(HttpStatusCode, string)> HealthAsync(HttpClient http)
    {
        // Waits 20 ms after each failed connection, up to 500 times, so about 10 s plus the
        // attempts themselves. After that the filter no longer matches and the exception reaches
        // the test. A 503 is an answer, not an exception, and is returned at once.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var answer = await http.GetAsync("health");
                var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                return (answer.StatusCode, body.RootElement.GetProperty("status").GetString()!);
            }
            catch (HttpRequestException) when (attempt < 500)
            {
                await Task.Delay(20);
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections can keep the database file open, which on Windows would block the
        // delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
