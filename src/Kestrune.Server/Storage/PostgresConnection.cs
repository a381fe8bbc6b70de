using System.Data.Common;
using Npgsql;

namespace Kestrune.Server.Storage;

/// <summary>
/// The backend's PostgreSQL connection settings: the connection string as given, with two of Npgsql's defaults
/// changed where the string does not name them. Statements are prepared automatically once used often, so the
/// database parses and plans the few statements of the hot paths once per connection rather than on every call; and
/// a pooled connection is not reset on its return (the backend sets no session state, so the reset would only cost
/// the database a command per request).
/// </summary>
public static class PostgresConnection
{
    public const int AutoPrepared = 64;

    public static string Tuned(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Names(connectionString, "Max Auto Prepare"))
            builder.MaxAutoPrepare = AutoPrepared;
        if (!Names(connectionString, "No Reset On Close"))
            builder.NoResetOnClose = true;
        return builder.ConnectionString;
    }

    /// <summary>Whether the string sets the keyword, spelt with or without its spaces.</summary>
    private static bool Names(string connectionString, string keyword)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>().Any(k => string.Equals(k.Replace(" ", ""), keyword.Replace(" ", ""), StringComparison.OrdinalIgnoreCase));
    }
}
