/*
 * Drops the Sessions table under a running server and checks that authenticating over a WebSocket
 * then gets a ServerError failure frame. The order matters: signing in needs a working session
 * store, so the user and token are made first, and the table goes before the client presents that
 * token on the room endpoint.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Storage;
using Kestrune.Server.Tests.Backend;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

public sealed class SignInFailureTests
{
    [Fact]
    public async Task ASessionStoreThatFailsAnswersServerErrorInsteadOfCuttingTheSocket()
    {
        await using var own = await OwnServer.StartAsync(RealtimeServer.Args());
        var user = await TestSessions.SignInAsync(own.Server.Services);
        await using (var scope = own.Server.Services.CreateAsyncScope())
            await scope.ServiceProvider.GetRequiredService<BackendDb>().Database.ExecuteSqlRawAsync("DROP TABLE \"Sessions\"");

        var endpoint = new UriBuilder(own.Server.BaseAddress) { Scheme = "ws", Path = RealtimePaths.Room }.Uri;
        await using var client = await WireClient.ConnectAsync(endpoint, user.Id);
        var options = own.Server.Services.GetRequiredService<ServerOptions>();
        await client.SendAsync(WireClient.Auth(options.RoomAppId, DeploymentDefaults.AppVersion, user.Id, user.Id, user.Token));

        var refused = await client.FailureAsync(Operation.Authenticate);
        Assert.Equal(ErrorCode.ServerError, refused.Code);
        // Assert.Single fails on no match as well as on two, so the failure must be logged exactly
        // once at error level.
        Assert.Single(own.Log.Lines, l => l.StartsWith("Error ") && l.Contains("authentication failed"));
    }
}
