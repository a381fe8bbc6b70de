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
        // A server elsewhere may have a connection process whose id is taken here by something else.
        return IsPostgres(backend) && ProcessCpu.Parent(backend) is { } parent && IsPostgres(parent) ? new PostgresCpu(parent) : null;
    }

    private static bool IsPostgres(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/comm").Trim() == "postgres";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public double Seconds() => ProcessCpu.TreeSeconds(postmaster) ?? 0;
}
