using System.Net;
using Kestrune.Server.Backend;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

/// <summary>The recovery e-mail through a real SMTP connection (MailKit), when it goes and when it cannot.</summary>
public sealed class RecoveryMailSmtpTests
{
    private static string[] SmtpArgs(SmtpStandIn smtp) => ["--Mail:SmtpHost=127.0.0.1", $"--Mail:SmtpPort={smtp.Port}", "--Mail:EnableSsl=false"];

    [Fact]
    public async Task AFailedSendLeavesNoCodeAndAnswersLikeAnyOther()
    {
        await using var smtp = new SmtpStandIn(SmtpMood.Refusing).Start();
        await using var own = await OwnServer.StartAsync(SmtpArgs(smtp));
        var email = $"mailfail-{Guid.NewGuid():N}@example.org";
        var id = (await own.Api.PostAsync("api/register/email", new { email, password = "secret1" })).Text("accountId");

        var failed = await own.Api.PostAsync("api/recovery/send", new { email });
        var unknown = await own.Api.PostAsync("api/recovery/send", new { email = "nobody-" + email });
        // Without this wait the checks below could run before the send has failed and its code is
        // gone.
        await own.Server.Services.GetRequiredService<RecoveryQueue>().DrainAsync();

        // The unknown address supplies the expected body, so the failure must not show in the
        // answer.
        Assert.Equal((HttpStatusCode.OK, unknown.Body.ToString()), (failed.Status, failed.Body.ToString()));
        await using var scope = own.Server.Services.CreateAsyncScope();
        Assert.False(await scope.ServiceProvider.GetRequiredService<BackendDb>().RecoveryCodes.AnyAsync(c => c.AccountId == id));
        Assert.Single(own.Log.Lines, l => l.Contains("Recovery e-mail for account") && l.Contains("failed"));
    }

    [Theory]
    [InlineData(SmtpMood.Accepting)]
    // The mail is taken, then the line drops at the goodbye: the code that went out must still work.
    [InlineData(SmtpMood.HangsUpAtQuit)]
    public async Task TheMailGoesThroughSmtpAndItsCodeResetsThePassword(SmtpMood mood)
    {
        await using var smtp = new SmtpStandIn(mood).Start();
        await using var own = await OwnServer.StartAsync(SmtpArgs(smtp));
        var email = $"smtp-{Guid.NewGuid():N}@example.org";
        await own.Api.PostAsync("api/register/email", new { email, password = "before1" });

        Assert.Equal(HttpStatusCode.OK, (await own.Api.PostAsync("api/recovery/send", new { email })).Status);
        await own.Server.Services.GetRequiredService<RecoveryQueue>().DrainAsync();

        // Fails on no mail as well as on two, and returns the one message for the checks below.
        var (recipient, data) = Assert.Single(smtp.Messages);
        Assert.Equal(email, recipient);
        // Takes what follows the label up to the end of its line; Trim removes the carriage
        // return, so "Your reset code: X\r\n" gives "X".
        var code = data.Split("Your reset code: ")[1].Split('\n')[0].Trim();
        Assert.Equal(HttpStatusCode.OK, (await own.Api.PostAsync("api/recovery/reset", new { email, code, newPassword = "after12" })).Status);
        // Logging in with the new password proves that the reset changed the account, not merely
        // that the call answered OK.
        Assert.Equal(HttpStatusCode.OK, (await own.Api.PostAsync("api/login/email", new { email, password = "after12" })).Status);
    }

    [Fact]
    public async Task TheAnswerDoesNotWaitForTheMailServer()
    {
        // Declared before the server so that at the end of the test the server is disposed first.
        await using var smtp = new SmtpStandIn(SmtpMood.Silent).Start();
        await using var own = await OwnServer.StartAsync(SmtpArgs(smtp));
        var email = $"slow-{Guid.NewGuid():N}@example.org";
        await own.Api.PostAsync("api/register/email", new { email, password = "secret1" });

        Assert.Equal(HttpStatusCode.OK, (await own.Api.PostAsync("api/recovery/send", new { email })).Status);

        // Answered while the mail server has not even greeted: a known address takes no longer than an unknown one.
        var mails = own.Server.Services.GetRequiredService<RecoveryQueue>().DrainAsync();
        // Still pending, which shows that the answer above came before the mail was finished.
        Assert.False(mails.IsCompleted);
        await smtp.DisposeAsync(); // the hung server goes away: the mail fails
        await mails;
        Assert.Single(own.Log.Lines, l => l.Contains("Recovery e-mail for account") && l.Contains("failed"));
    }
}
