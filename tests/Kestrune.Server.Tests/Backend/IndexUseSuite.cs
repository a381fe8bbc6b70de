using System.Data.Common;
using System.Text;
using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

/// <summary>
/// The statements that run on every login and on the expired-session sweep find their rows through an index, on a
/// new database and on one upgraded from the previous schema: on a database grown to millions of sessions a full
/// read of the table per sweep batch took most of a second, and on SQLite it held the only writer meanwhile.
/// </summary>
public abstract class IndexUseSuite(BackendFixture fixture)
{
    /// <summary>(statement, the index its plan must name); {0} stands for a point in time in the provider's stored form.</summary>
    private static readonly (string Sql, string Index)[] Lookups =
    [
        ("SELECT \"TicketHash\" FROM \"Sessions\" WHERE \"ExpiresAt\" < {0} LIMIT 500", "IX_Sessions_ExpiresAt"),
        ("SELECT \"Id\" FROM \"Accounts\" WHERE \"CustomIdHash\" = 'A1'", "IX_Accounts_CustomIdHash"),
        ("SELECT \"Id\" FROM \"Accounts\" WHERE \"Email\" = 'a@example.org'", "IX_Accounts_Email"),
        ("SELECT \"Id\" FROM \"Accounts\" WHERE \"FacebookUserId\" = '17'", "IX_Accounts_FacebookUserId"),
    ];

    private static readonly string[] LoginIndexes = ["IX_Accounts_CustomIdHash", "IX_Accounts_Email", "IX_Accounts_FacebookUserId"];

    [StorageFact]
    public async Task LoginLookupsAndTheSweepUseIndexesOnANewAndAnUpgradedDatabase()
    {
        await AssertIndexesUsedAsync();

        // Back to the previous schema's indexes: full login-identifier indexes, none on session expiry.
        await using (var scope = fixture.Server.Services.CreateAsyncScope())
        {
            var back = new StringBuilder("DROP INDEX \"IX_Sessions_ExpiresAt\";");
            foreach (var index in LoginIndexes)
                back.Append($"DROP INDEX \"{index}\"; CREATE UNIQUE INDEX \"{index}\" ON \"Accounts\" (\"{index["IX_Accounts_".Length..]}\");");
            back.Append("UPDATE \"Schema\" SET \"Version\" = 2;");
            await scope.ServiceProvider.GetRequiredService<BackendDb>().Database.ExecuteSqlRawAsync(back.ToString());
        }
        var player = await fixture.Api.NewGuestAsync();

        await fixture.RestartAsync();

        await AssertIndexesUsedAsync();
        await using (var scope = fixture.Server.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<BackendDb>();
            Assert.Equal(SchemaUpgrader.CurrentVersion, (await db.Schema.SingleAsync()).Version);
            foreach (var index in LoginIndexes)
                Assert.Contains("IS NOT NULL", await IndexDefinitionAsync(db, index), StringComparison.OrdinalIgnoreCase);
        }
        Assert.Equal(System.Net.HttpStatusCode.OK, (await fixture.Api.GetAsync("api/friends", player.Ticket)).Status);
    }

    private async Task AssertIndexesUsedAsync()
    {
        await using var scope = fixture.Server.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<BackendDb>();
        var now = db.Database.IsNpgsql() ? "now()" : "0";
        foreach (var (sql, index) in Lookups)
            Assert.Contains(index, await PlanAsync(db, string.Format(sql, now)));
    }

    /// <summary>
    /// The plan of a statement. PostgreSQL is asked with sequential scans priced out, since on a table of a few rows
    /// it would rightly read the table: what counts is that an index can serve the statement.
    /// </summary>
    private static async Task<string> PlanAsync(BackendDb db, string sql)
    {
        var postgres = db.Database.IsNpgsql();
        var connection = db.Database.GetDbConnection();
        await db.Database.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        // A pooled SQLite connection plans with the schema it read last until a read shows it the change.
        await ExecuteAsync(connection, tx, postgres ? "SET LOCAL enable_seqscan = off" : "SELECT COUNT(*) FROM \"sqlite_master\"");
        await using var explain = connection.CreateCommand();
        explain.Transaction = tx;
        explain.CommandText = (postgres ? "EXPLAIN " : "EXPLAIN QUERY PLAN ") + sql;
        var plan = new StringBuilder();
        await using (var rows = await explain.ExecuteReaderAsync())
            while (await rows.ReadAsync())
                plan.AppendLine(rows.GetString(postgres ? 0 : rows.GetOrdinal("detail")));
        await tx.RollbackAsync();
        return plan.ToString();
    }

    private static async Task<string> IndexDefinitionAsync(BackendDb db, string index)
    {
        var sql = db.Database.IsNpgsql()
            ? "SELECT indexdef AS \"Value\" FROM pg_indexes WHERE indexname = {0}"
            : "SELECT \"sql\" AS \"Value\" FROM \"sqlite_master\" WHERE \"name\" = {0}";
        return await db.Database.SqlQueryRaw<string>(sql, index).SingleAsync();
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction tx, string sql)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}

public sealed class SqliteIndexUseTests(SqliteFixture fixture) : IndexUseSuite(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresIndexUseTests(PostgresFixture fixture) : IndexUseSuite(fixture), IClassFixture<PostgresFixture>, IRequiresPostgres;
