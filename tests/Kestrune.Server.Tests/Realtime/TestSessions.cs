using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>A signed-in test user: its account, its backend session ticket and a realtime token issued in that session.</summary>
public sealed record TestUser(string Id, string Token, string Ticket)
{
    public string SessionId => SessionStore.IdOf(Ticket);

    public void Deconstruct(out string id, out string token) => (id, token) = (Id, Token);
}

/// <summary>Signs users in straight through the server's own stores, as a login would, without the HTTP round trip.</summary>
public static class TestSessions
{
    public static string NewId() => "acct-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Opens a session for <paramref name="id"/> (the account is made when missing) and issues its token.</summary>
    public static async Task<TestUser> SignInAsync(IServiceProvider services, string? id = null)
    {
        id ??= NewId();
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<BackendDb>();
        if (!await db.Accounts.AnyAsync(a => a.Id == id))
        {
            db.Accounts.Add(new Account { Id = id, DisplayName = id, CreatedAt = DateTimeOffset.UtcNow });
            await db.SaveChangesAsync();
        }
        var ticket = await scope.ServiceProvider.GetRequiredService<SessionStore>().OpenAsync(id, CancellationToken.None);
        return new TestUser(id, TokenFor(services, id, ticket), ticket);
    }

    /// <summary>A realtime token for the session a ticket opened (a ticket from the API's login, say).</summary>
    public static string TokenFor(IServiceProvider services, string id, string ticket) =>
        services.GetRequiredService<RealtimeTokenService>().Issue(id, services.GetRequiredService<ServerOptions>().RoomAppId, SessionStore.IdOf(ticket));
}
