/*
 * Sends twelve overlapping HTTP calls to one running server and checks that all succeed without
 * lost writes or duplicate accounts. The abstract suite holds the tests, and the sealed classes
 * run them on SQLite and PostgreSQL. Tests of one class share a server and database, so each works
 * on a fresh account.
 */
using System.Globalization;
using System.Net;

namespace Kestrune.Server.Tests.Backend;

/// <summary>Calls that race for the same rows, against each storage provider (see the derived classes).</summary>
public abstract class ConcurrentWriteSuite(BackendFixture fixture)
{
    private const int Racers = 12;

    private ApiCaller Api => fixture.Api;

    [StorageFact]
    public async Task ANewCustomIdLoggedInFromManyClientsAtOnceMakesOneAccount()
    {
        var customId = Guid.NewGuid().ToString();
        // WhenAll enumerates the Select, starting all the calls before any is awaited, so they
        // overlap.
        var answers = await Task.WhenAll(Enumerable.Range(0, Racers).Select(_ => Api.PostAsync("api/login/custom", new { customId, createAccount = true })));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        var id = Assert.Single(answers.Select(a => a.Text("accountId")).Distinct());
        // Exactly one racer may report creating the account; the other eleven must report logging
        // in to it.
        Assert.Single(answers, a => a.Body.GetProperty("newlyCreated").GetBoolean());
        // Those that lost the race to create it still got a live session of the winner's account.
        foreach (var answer in answers)
            Assert.Equal(HttpStatusCode.OK, (await Api.GetAsync($"api/records/{id}", answer.Text("sessionTicket"))).Status);
    }

    [StorageFact]
    public async Task WritesOfOnePlayerAddingTheSameKeyAtOnceAllLand()
    {
        var owner = await Api.NewGuestAsync();
        // All racers contend for Coins, while each K{i} belongs to one racer.
        var answers = await Task.WhenAll(Enumerable.Range(0, Racers).Select(i => Api.PostAsync($"api/records/{owner.Id}",
            new { data = new Dictionary<string, string> { ["Coins"] = i.ToString(CultureInfo.InvariantCulture), [$"K{i}"] = "1" } }, owner.Ticket)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        var data = (await Api.GetAsync($"api/records/{owner.Id}", owner.Ticket)).Body.GetProperty("data");
        // K0 to K11 plus the shared Coins make 13; a lost write would leave fewer.
        Assert.Equal(Racers + 1, data.EnumerateObject().Count());
        // Finishing order is not fixed, so any racer's value from 0 to 11 may remain.
        Assert.InRange(int.Parse(data.GetProperty("Coins").GetProperty("value").GetString()!, CultureInfo.InvariantCulture), 0, Racers - 1);
    }
}

public sealed class SqliteConcurrentWriteTests(SqliteFixture fixture) : ConcurrentWriteSuite(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresConcurrentWriteTests(PostgresFixture fixture) : ConcurrentWriteSuite(fixture), IClassFixture<PostgresFixture>, IRequiresPostgres;
