/*
 * Turns the Storage configuration into a provider and a connection string, which StorageSetup
 * registers as a singleton and uses to choose the database and its writer; a setting that From
 * rejects throws during registration, before a database is opened.
 */
namespace Kestrune.Server.Storage;

/// <summary>"Storage" settings: SQLite in the data folder unless PostgreSQL is chosen with a connection string.</summary>
public sealed class StorageOptions
{
    public const string Sqlite = "Sqlite";
    public const string PostgreSql = "PostgreSQL";

    public required string Provider { get; init; }
    public required string ConnectionString { get; init; }

    public bool IsPostgreSql => string.Equals(Provider, PostgreSql, StringComparison.OrdinalIgnoreCase);

    public static StorageOptions From(IConfiguration config, string dataDir)
    {
        var provider = config["Storage:Provider"];
        // A blank provider counts as unset and selects SQLite.
        if (string.IsNullOrWhiteSpace(provider))
            provider = Sqlite;
        var connection = config["Storage:ConnectionString"];
        if (string.Equals(provider, PostgreSql, StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(connection))
                throw new InvalidOperationException("Storage:Provider is PostgreSQL but Storage:ConnectionString is empty.");
            // Keeps the constant's spelling, so a configured "postgresql" is stored as
            // "PostgreSQL".
            return new StorageOptions { Provider = PostgreSql, ConnectionString = connection };
        }
        if (!string.Equals(provider, Sqlite, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown Storage:Provider '{provider}' (expected {Sqlite} or {PostgreSql}).");
        // Only SQLite has a default: a dataDir of "/data" gives "Data Source=/data/kestrune.db".
        if (string.IsNullOrWhiteSpace(connection))
            connection = $"Data Source={Path.Combine(dataDir, "kestrune.db")}";
        return new StorageOptions { Provider = Sqlite, ConnectionString = connection };
    }
}
