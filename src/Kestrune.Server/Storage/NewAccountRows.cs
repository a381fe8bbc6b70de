using Microsoft.EntityFrameworkCore;
using Npgsql;
using NpgsqlTypes;

namespace Kestrune.Server.Storage;

/// <summary>
/// A new account and its first session, written together. On PostgreSQL the two inserts go as one Npgsql batch,
/// which the server runs as one transaction: one round trip, committed before it answers, and without the
/// framework's change tracking. Elsewhere the framework saves both in the unit's transaction.
/// </summary>
public static class NewAccountRows
{
    public enum Outcome
    {
        Written,
        /// <summary>Another account has this account's id: nothing was written, and a new id may be tried.</summary>
        IdTaken,
        /// <summary>Another account holds one of its login identifiers: nothing was written.</summary>
        LoginTaken,
    }

    private const string AccountKey = "PK_Accounts";
    private const int SqlitePrimaryKeyClash = 1555; // SQLITE_CONSTRAINT_PRIMARYKEY

    /// <summary>Writes both rows, or neither when another account holds the id or a login identifier.</summary>
    public static async Task<Outcome> InsertAsync(BackendDb db, Account account, SessionRow session, CancellationToken ct)
    {
        if (!db.Database.IsNpgsql())
            return await SaveAsync(db, account, session, ct);
        var connection = (NpgsqlConnection)db.Database.GetDbConnection();
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            await using var batch = new NpgsqlBatch(connection)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand("INSERT INTO \"Accounts\" (\"Id\", \"CustomIdHash\", \"Email\", \"PasswordHash\", \"FacebookUserId\", " +
                                           "\"DisplayName\", \"CreatedAt\") VALUES ($1, $2, $3, $4, $5, $6, $7)")
                    {
                        Parameters =
                        {
                            Text(account.Id), Text(account.CustomIdHash), Text(account.Email), Text(account.PasswordHash),
                            Text(account.FacebookUserId), Text(account.DisplayName), Time(account.CreatedAt),
                        },
                    },
                    new NpgsqlBatchCommand("INSERT INTO \"Sessions\" (\"TicketHash\", \"AccountId\", \"ExpiresAt\") VALUES ($1, $2, $3)")
                    {
                        Parameters = { Text(session.TicketHash), Text(session.AccountId), Time(session.ExpiresAt) },
                    },
                },
            };
            await batch.ExecuteNonQueryAsync(ct);
            return Outcome.Written;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return e.ConstraintName == AccountKey ? Outcome.IdTaken : Outcome.LoginTaken;
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    private static async Task<Outcome> SaveAsync(BackendDb db, Account account, SessionRow session, CancellationToken ct)
    {
        db.Accounts.Add(account);
        db.Sessions.Add(session);
        try
        {
            await db.SaveChangesAsync(ct);
            return Outcome.Written;
        }
        catch (DbUpdateException e)
        {
            return e.InnerException is Microsoft.Data.Sqlite.SqliteException { SqliteExtendedErrorCode: SqlitePrimaryKeyClash }
                ? Outcome.IdTaken
                : Outcome.LoginTaken;
        }
    }

    private static NpgsqlParameter Text(string? value) => new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    private static NpgsqlParameter Time(DateTimeOffset value) => new() { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = value.ToUniversalTime() };
}
