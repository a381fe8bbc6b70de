/*
 * Covers password recovery when no mail server can be reached: the caller gets the ordinary
 * answer, no recovery code remains for the account, and the failure shows up only in the server
 * log.
 */
using System.Net;
using System.Net.Sockets;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

public sealed class RecoveryMailFailureTests
{
    /// <summary>A loopback port nothing listens on: the SMTP connection is refused.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, which must be read before Stop, while the
        // listener is still bound.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public async Task AFailedSendLeavesNoCodeAndAnswersLikeAnyOther()
    {
        await using var own = await OwnServer.StartAsync(["--Mail:SmtpHost=127.0.0.1", $"--Mail:SmtpPort={ClosedPort()}", "--Mail:EnableSsl=false"]);
        var email = $"mailfail-{Guid.NewGuid():N}@example.org";
        var id = (await own.Api.PostAsync("api/register/email", new { email, password = "secret1" })).Text("accountId");

        var failed = await own.Api.PostAsync("api/recovery/send", new { email });
        // The prefix makes an address that was never registered, giving the answer to compare
        // with.
        var unknown = await own.Api.PostAsync("api/recovery/send", new { email = "nobody-" + email });

        // Equal bodies matter because a difference would tell a caller which addresses have an
        // account.
        Assert.Equal((HttpStatusCode.OK, unknown.Body.ToString()), (failed.Status, failed.Body.ToString()));
        await using var scope = own.Server.Services.CreateAsyncScope();
        Assert.False(await scope.ServiceProvider.GetRequiredService<BackendDb>().RecoveryCodes.AnyAsync(c => c.AccountId == id));
        Assert.Single(own.Log.Lines, l => l.Contains("Recovery e-mail for account") && l.Contains("failed"));
    }
}
