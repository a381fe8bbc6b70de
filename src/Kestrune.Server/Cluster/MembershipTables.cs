using Kestrune.Server.Storage;
using Npgsql;

namespace Kestrune.Server.Cluster;

/// <summary>
/// Creates the tables and queries Orleans' ADO.NET membership reads and writes, when missing, before the silo
/// starts. Nodes starting together take turns under an advisory lock, and every statement may run again, so any
/// node may be the first. It waits for the backend schema step: EF's create step only builds the backend tables
/// in a database that has none yet, so the membership tables must come second when they share one.
/// </summary>
internal sealed class MembershipTables(ClusterSettings settings, SchemaUpgrader schema, ILogger<MembershipTables> log) : Realtime.ISiloPrerequisite
{
    private const long LockKey = 0x4B45_534C_4F54_4545; // its own key, beside the backend schema's

    public async Task EnsureAsync(CancellationToken ct)
    {
        await schema.EnsureAsync().WaitAsync(ct);
        await using var connection = new NpgsqlConnection(
            new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Pooling = false, CommandTimeout = 0 }.ConnectionString);
        await connection.OpenAsync(ct);
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_lock({LockKey})", connection))
            await take.ExecuteNonQueryAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await using (var create = new NpgsqlCommand(MembershipSql.Tables, connection, tx))
            await create.ExecuteNonQueryAsync(ct);
        foreach (var (key, text) in MembershipSql.Queries)
        {
            await using var put = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText",
                connection, tx);
            put.Parameters.AddWithValue("key", key);
            put.Parameters.AddWithValue("text", text);
            await put.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        log.LogInformation("Cluster membership tables ready");
        // Closing the unpooled connection ends the session and its lock.
    }
}
