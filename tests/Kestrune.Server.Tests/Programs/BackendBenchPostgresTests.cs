using System.Globalization;
using Kestrune.Server.Tests.Backend;
using Npgsql;

namespace Kestrune.Server.Tests.Programs;

/// <summary>The backend bench on PostgreSQL, run briefly, on a database of its own that its server creates.</summary>
public sealed class BackendBenchPostgresTests : IRequiresPostgres
{
    [StorageFact]
    public void TheBenchMeasuresTheServersCpuAndTheDatabasesBesideIt()
    {
        using var database = new PostgresDatabase();
        var result = BuiltProgram.Run("bench/Kestrune.Bench", TimeSpan.FromMinutes(4),
            "backend", "--clients", "2", "--seconds", "1", "--postgres", database.Connection);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.StartsWith("backend reads_per_s=", result.LastLine);
        var fields = result.LastLine.Split(' ').Skip(1).Select(f => f.Split('='))
            .ToDictionary(f => f[0], f => double.Parse(f[1], CultureInfo.InvariantCulture));
        Assert.True(fields["server_cores"] > 0, result.LastLine);
        // A database server on this machine has its processes found and measured.
        if (new NpgsqlConnectionStringBuilder(database.Connection).Host is "127.0.0.1" or "localhost" or "::1")
            Assert.Contains("pg_cores", fields.Keys);
    }
}
