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
    /// <summary>Writes both rows; false, writing neither, when another account holds one of its login identifiers.</summary>
    public static async Task<bool> InsertAsync(BackendDb db, Account account, SessionRow session, CancellationToken ct)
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
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return false;
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    private static async Task<bool> SaveAsync(BackendDb db, Account account, SessionRow session, CancellationToken ct)
    {
        db.Accounts.Add(account);
        db.Sessions.Add(session);
        try
        {
            await db.SaveChangesAsync(ct);
            return true;
        }
        catch (DbUpdateException)
        {
            return false;
        }
    }

    private static NpgsqlParameter Text(string? value) => new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    private static NpgsqlParameter Time(DateTimeOffset value) => new() { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = value.ToUniversalTime() };
}
