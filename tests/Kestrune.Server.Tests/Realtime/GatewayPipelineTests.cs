using System.Net;
using Kestrune.Protocol;
using Kestrune.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// A gateway connection lasts for hours: it must not pass through the backend's authentication, whose session
/// lookup (and database context) would stay in the request's scope for as long as the connection is open.
/// </summary>
public sealed class GatewayPipelineTests : IAsyncLifetime
{
    // What the backend's authentication says of every request it looks at without a ticket.
    private const string NotAuthenticated = "SessionTicket was not authenticated";

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-rt-pipeline-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private LoopbackServer _server = null!;
    private ApiCaller _api = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(new SqliteTarget(), _dataDir, new Uri("http://127.0.0.1:9/"),
            RealtimeServer.Args([]), b =>
            {
                b.Logging.AddProvider(_log);
                b.Logging.AddFilter<LogCapture>(typeof(Kestrune.Server.Auth.SessionTicketHandler).FullName, LogLevel.Debug);
            });
        _api = new ApiCaller(() => _server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        _api.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private int NotAuthenticatedLines => _log.Lines.Count(l => l.Contains(NotAuthenticated, StringComparison.Ordinal));

    [Fact]
    public async Task GatewayConnectionsSkipTheBackendsAuthenticationWhichApiCallsStillGet()
    {
        var user = await TestSessions.SignInAsync(_server.Services);
        var options = _server.Services.GetRequiredService<ServerOptions>();
        var before = NotAuthenticatedLines;
        foreach (var (path, appId) in new[] { (RealtimePaths.Room, options.RoomAppId), (RealtimePaths.Chat, options.ChatAppId), (RealtimePaths.Voice, options.RoomAppId) })
        {
            var endpoint = new UriBuilder(_server.BaseAddress) { Scheme = "ws", Path = path.ToUpperInvariant() }.Uri;
            await using var client = await WireClient.ConnectAsync(endpoint, user.Id);
            await client.SendAsync(WireClient.Auth(appId, DeploymentDefaults.AppVersion, user.Id, user.Id, user.Token));
            Assert.Equal(user.Id, (await client.NextAsync<Authenticated>()).UserId);
        }
        Assert.Equal(before, NotAuthenticatedLines);

        // The same server's API still authenticates: a call without a ticket is looked at and refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _api.GetAsync($"api/records/{user.Id}", null)).Status);
        Assert.True(NotAuthenticatedLines > before);
    }
}
