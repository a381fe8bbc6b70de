using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Npgsql;
using NpgsqlTypes;

namespace Kestrune.Server.Storage;

/// <summary>
/// A new account and its first session, written together as plain inserts, without the framework's change tracking.
/// On PostgreSQL the two go as one Npgsql batch, which the server runs as one transaction: one round trip, committed
/// before it answers. On SQLite they are two statements in the writer's unit, behind its savepoint.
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
    private const int SqliteConstraint = 19; // SQLITE_CONSTRAINT

    private const string InsertAccount =
        "INSERT INTO \"Accounts\" (\"Id\", \"CustomIdHash\", \"Email\", \"PasswordHash\", \"FacebookUserId\", \"DisplayName\", \"CreatedAt\") " +
        "VALUES ($1, $2, $3, $4, $5, $6, $7)";

    private const string InsertSession = "INSERT INTO \"Sessions\" (\"TicketHash\", \"AccountId\", \"ExpiresAt\") VALUES ";

    /// <summary>Writes both rows, or neither when another account holds the id or a login identifier.</summary>
    public static Task<Outcome> WriteAsync(IDbWrites writes, BackendDb db, Account account, SessionRow session, CancellationToken ct) =>
        db.Database.IsNpgsql()
            ? writes.RunAtomicAsync((w, c) => InsertPostgresAsync(w, account, session, c), ct)
            : writes.RunAsync((w, c) => InsertSqliteAsync(w, account, session, c), ct);

    private static async Task<Outcome> InsertPostgresAsync(BackendDb db, Account account, SessionRow session, CancellationToken ct)
    {
        var connection = (NpgsqlConnection)db.Database.GetDbConnection();
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            await using var batch = new NpgsqlBatch(connection)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand(InsertAccount)
                    {
                        Parameters =
                        {
                            Text(account.Id), Text(account.CustomIdHash), Text(account.Email), Text(account.PasswordHash),
                            Text(account.FacebookUserId), Text(account.DisplayName), Time(account.CreatedAt),
                        },
                    },
                    new NpgsqlBatchCommand(InsertSession + "($1, $2, $3)")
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

    /// <summary>
    /// Both inserts in one command on the writer's connection, already in its transaction. A clash stops the command
    /// at the account's insert, before the session's; the unit's savepoint undoes anything else that fails.
    /// </summary>
    private static async Task<Outcome> InsertSqliteAsync(BackendDb db, Account account, SessionRow session, CancellationToken ct)
    {
        await using var command = (SqliteCommand)db.Database.GetDbConnection().CreateCommand();
        command.Transaction = (SqliteTransaction?)db.Database.CurrentTransaction?.GetDbTransaction();
        command.CommandText = InsertAccount + ";\n" + InsertSession + "($8, $9, $10)";
        object?[] values =
        [
            account.Id, account.CustomIdHash, account.Email, account.PasswordHash, account.FacebookUserId, account.DisplayName,
            Stored<Account>(db, nameof(Account.CreatedAt), account.CreatedAt),
            session.TicketHash, session.AccountId, Stored<SessionRow>(db, nameof(SessionRow.ExpiresAt), session.ExpiresAt),
        ];
        for (var i = 0; i < values.Length; i++)
            command.Parameters.AddWithValue("$" + (i + 1), values[i] ?? DBNull.Value);
        try
        {
            await command.ExecuteNonQueryAsync(ct);
            return Outcome.Written;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
        {
            return e.SqliteExtendedErrorCode == SqlitePrimaryKeyClash ? Outcome.IdTaken : Outcome.LoginTaken;
        }
    }

    /// <summary>A time in the stored form of the model (ticks on SQLite).</summary>
    private static object Stored<TEntity>(BackendDb db, string property, DateTimeOffset value) =>
        db.Model.FindEntityType(typeof(TEntity))!.FindProperty(property)!.GetTypeMapping().Converter?.ConvertToProvider(value) ?? value;

    private static NpgsqlParameter Text(string? value) => new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    private static NpgsqlParameter Time(DateTimeOffset value) => new() { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = value.ToUniversalTime() };
}
