/*
 * Checks three separate brakes on sign-in: failed logins per address, failed logins per account,
 * and credential calls per minute. Each test starts its own server with one limit set low enough
 * to reach quickly, so counts do not leak between tests. The failure window follows the server's
 * manual clock, while the per-minute cap runs on real time, which is why only the first test
 * advances a clock.
 */
using System.Net;
using Kestrune.Protocol.Backend;

namespace Kestrune.Server.Tests.Backend;

/// <summary>The per-address limits of the sign-in calls, on servers with small limits of their own.</summary>
public sealed class LoginLimitTests
{
    [Fact]
    public async Task WrongPasswordsFromOneAddressOverManyAccountsMakeThatAddressWait()
    {
        await using var own = await OwnServer.StartAsync(["--Auth:FailedLoginsPerAddress=3", "--Auth:FailedLoginWindowMinutes=5"]);
        var emails = Enumerable.Range(0, 4).Select(i => $"spray{i}-{Guid.NewGuid():N}@example.org").ToArray();
        foreach (var email in emails)
            await own.Api.PostAsync("api/register/email", new { email, password = "right12" });
        // Three failures on three different accounts: only a count kept per address can reach the
        // limit of 3.
        foreach (var email in emails[..3])
            Assert.Equal(HttpStatusCode.Unauthorized, (await own.Api.PostAsync("api/login/email", new { email, password = "wrong1" })).Status);

        // The fourth account has no failures and the password is right, so the refusal comes from
        // the address alone. The clock has not moved, so the whole window is left: 5 minutes = 300
        // seconds.
        var refused = await own.Api.PostAsync("api/login/email", new { email = emails[3], password = "right12" });
        Assert.Equal((HttpStatusCode.TooManyRequests, BackendErrorCodes.TooManyAttempts, "300"), (refused.Status, refused.Error, refused.RetryAfter));

        own.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.OK, (await own.Api.PostAsync("api/login/email", new { email = emails[3], password = "right12" })).Status);
    }

    [Fact]
    public async Task GuessesSentSideBySideGetNoMoreThanTheAccountsAllowance()
    {
        // The per-minute cap is raised far above the 24 calls sent, since it also answers 429 and
        // would blur the counts below.
        await using var own = await OwnServer.StartAsync(["--Auth:FailedLoginsPerAccount=4", "--Auth:CredentialCallsPerMinute=1000"]);
        var email = $"burst-{Guid.NewGuid():N}@example.org";
        await own.Api.PostAsync("api/register/email", new { email, password = "right12" });

        // All at once: the password check is slow, so each guess must be counted before it, not after.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            own.Api.PostAsync("api/login/email", new { email, password = "wrong" + i })));

        // Of 24 guesses the allowance lets 4 reach the password check (401); the other 20 must be
        // turned away.
        Assert.Equal(4, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(20, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task SignInCallsFromOneAddressAreCappedPerMinute()
    {
        const int perMinute = 5;
        await using var own = await OwnServer.StartAsync([$"--Auth:CredentialCallsPerMinute={perMinute}"]);
        // The framework's window runs on the real clock; should it turn during the loop, twice the cap still crosses it.
        Answer? refused = null;
        // With a cap of 5 this makes up to 11 calls: a window that turns once lets through at most
        // 5 + 5, so the 11th is refused.
        for (var i = 0; i < 2 * perMinute + 1 && refused is null; i++)
        {
            var answer = await own.Api.PostAsync("api/recovery/send", new { email = "someone@example.org" });
            if (answer.Status == HttpStatusCode.TooManyRequests)
                refused = answer;
        }
        Assert.NotNull(refused);
        Assert.Equal(BackendErrorCodes.TooManyRequests, refused.Error);
        Assert.False(string.IsNullOrEmpty(refused.Text("message")));
        // The wait is in seconds and cannot exceed the one-minute window; its exact value depends
        // on when the window began.
        Assert.True(int.Parse(refused.RetryAfter!) is > 0 and <= 60);
        // Calls without a password are not limited.
        Assert.Equal(HttpStatusCode.OK, (await own.Api.PostAsync("api/login/custom", new { customId = Guid.NewGuid().ToString(), createAccount = true })).Status);
    }
}
