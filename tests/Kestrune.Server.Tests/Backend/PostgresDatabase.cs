using Npgsql;

namespace Kestrune.Server.Tests.Backend;

/// <summary>A throw-away database on the PostgreSQL server named by <see cref="Variable"/>; the server creates its schema.</summary>
public sealed class PostgresDatabase : IDisposable
{
    public const string Variable = "KESTRUNE_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    private readonly string _admin;
    private readonly string _name = "kestrune_t_" + Guid.NewGuid().ToString("N")[..12];

    public PostgresDatabase()
    {
        _admin = ConnectionString
                 ?? throw new InvalidOperationException($"{Variable} is not set; CI must provide a PostgreSQL database (see .ci/run).");
        Connection = new NpgsqlConnectionStringBuilder(_admin) { Database = _name }.ConnectionString;
    }

    /// <summary>Points at a database that does not exist yet: the server's schema step creates it.</summary>
    public string Connection { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(_admin);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }
}
