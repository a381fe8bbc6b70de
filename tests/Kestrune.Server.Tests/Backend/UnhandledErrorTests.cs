/*
 * Checks that a failure the server does not expect reaches the client as status 500 with the
 * internal error code, and that it is logged once. One test breaks password hashing by registering
 * BrokenHasher, the other breaks the session check by dropping its table. Both start a server of
 * their own through OwnServer, which keeps the damage away from other tests, then read the answer
 * through its Api and the lines through its Log.
 */
using System.Net;
using Kestrune.Protocol.Backend;
using Kestrune.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

public sealed class UnhandledErrorTests
{
    private sealed class BrokenHasher : IPasswordHasher<Account>
    {
        public const string Failure = "hasher broke on purpose";
        public string HashPassword(Account user, string password) => throw new InvalidOperationException(Failure);
        public PasswordVerificationResult VerifyHashedPassword(Account user, string hashedPassword, string providedPassword) =>
            throw new InvalidOperationException(Failure);
    }

    [Fact]
    public async Task AnUnexpectedFailureIsAnsweredInTheErrorBodyAndLoggedOnceWithItsTrace()
    {
        await using var own = await OwnServer.StartAsync([], b => b.Services.AddSingleton<IPasswordHasher<Account>, BrokenHasher>());

        // Registering with a password needs a hash, which leads the request into the throwing
        // HashPassword.
        var answer = await own.Api.PostAsync("api/register/email", new { email = "broken@example.org", password = "secret1" });

        Assert.Equal(HttpStatusCode.InternalServerError, answer.Status);
        Assert.Equal(BackendErrorCodes.InternalError, answer.Error);
        Assert.False(string.IsNullOrEmpty(answer.Text("message")));
        // Single fails on no match as well as on two, so a lost entry and a doubled one are both
        // caught.
        var logged = Assert.Single(own.Log.Lines, l => l.Contains(BrokenHasher.Failure));
        Assert.StartsWith("Error ", logged);
        Assert.Contains(nameof(BrokenHasher.HashPassword), logged); // the trace
    }

    [Fact]
    public async Task AFailureWhileCheckingTheSessionIsAnsweredInTheErrorBodyToo()
    {
        await using var own = await OwnServer.StartAsync([]);
        // The guest signs in while the table still exists, so the later call carries a ticket the
        // server issued.
        var player = await own.Api.NewGuestAsync();
        await using (var scope = own.Server.Services.CreateAsyncScope())
            await scope.ServiceProvider.GetRequiredService<BackendDb>().Database.ExecuteSqlRawAsync("DROP TABLE \"Sessions\"");

        var answer = await own.Api.GetAsync("api/friends", player.Ticket);

        Assert.Equal((HttpStatusCode.InternalServerError, BackendErrorCodes.InternalError), (answer.Status, answer.Error));
        // EF Core logs the failed command on its own; the request failure is logged once.
        Assert.Single(own.Log.Lines, l => l.StartsWith("Error Kestrune") && l.Contains("no such table: Sessions"));
    }
}
