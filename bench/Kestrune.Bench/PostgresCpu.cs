using Npgsql;

namespace Kestrune.Bench;

/// <summary>
/// The CPU a PostgreSQL server on this machine spends: its main process and every connection process under it. The
/// main process is the parent of the process that serves a connection opened here.
/// </summary>
internal sealed class PostgresCpu(int postmaster)
{
    /// <summary>The server behind the connection string, or null when its processes cannot be seen from here.</summary>
    public static async Task<PostgresCpu?> FindAsync(string connection)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var query = new NpgsqlCommand("SELECT pg_backend_pid()", db);
        var backend = (int)(await query.ExecuteScalarAsync())!;
        return ProcessCpu.Parent(backend) is { } parent && ProcessCpu.TreeSeconds(parent) is not null ? new PostgresCpu(parent) : null;
    }

    public double Seconds() => ProcessCpu.TreeSeconds(postmaster) ?? 0;
}
